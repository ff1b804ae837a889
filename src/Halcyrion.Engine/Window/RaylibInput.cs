using System.Numerics;
using System.Text;
using Halcyrion.Engine.Input;
using Raylib_cs;

namespace Halcyrion.Engine.Window;

/// <summary>Copies raylib's input of the last polled events into a player's input state, once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys =
    {
        (Key.BackQuote, KeyboardKey.Grave),
        (Key.LeftBracket, KeyboardKey.LeftBracket),
        (Key.RightBracket, KeyboardKey.RightBracket),
        (Key.Return, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.UpArrow, KeyboardKey.Up),
        (Key.DownArrow, KeyboardKey.Down),
    };

    private static readonly Vector2[] Finger = new Vector2[1];

    public static void Feed(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        state.SetMousePosition(mouse);

        // The mouse stands in for a touch screen: the left button held is one finger.
        Finger[0] = mouse;
        state.SetTouches(Raylib.IsMouseButtonDown(MouseButton.Left) ? Finger : ReadOnlySpan<Vector2>.Empty);
        foreach (var (key, raylib) in Keys)
        {
            // A held key's repeats count as presses, so Backspace and the arrows repeat.
            if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib))
            {
                state.PressKey(key);
            }

            if (Raylib.IsKeyReleased(raylib))
            {
                state.ReleaseKey(key);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                state.TypeText(new Rune(c).ToString());
            }
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            state.Scroll(wheel);
        }
    }
}
