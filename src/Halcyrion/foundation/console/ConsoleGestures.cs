using Halcyrion.Engine.Input;

namespace Halcyrion.Core;

/// <summary>
/// Reads the console's toggle and paging from this frame's input. Keys everywhere: the key
/// left of the digit row toggles, "[" pages back and "]" forward. On a touch screen also
/// fingers: three fingers landing on the upper half toggle, one finger landing on the bottom
/// quarter pages back on the left half and forward on the right half.
/// </summary>
internal sealed class ConsoleGestures
{
    private int _fingersBefore;

    /// <summary>Whether to open or close the window, and the page step (-1, 0 or 1).</summary>
    public (bool Toggle, int Page) Read(InputState input, bool touchScreen, float width, float height)
    {
        var toggle = input.GetKeyDown(Key.BackQuote);
        var page = input.GetKeyDown(Key.LeftBracket) ? -1 : input.GetKeyDown(Key.RightBracket) ? 1 : 0;
        if (!touchScreen)
        {
            return (toggle, page);
        }

        var fingers = input.TouchCount;
        if (fingers == 3 && _fingersBefore < 3 && AllAbove(input, height / 2))
        {
            toggle = true;
        }
        else if (fingers == 1 && _fingersBefore == 0)
        {
            var at = input.GetTouch(0).Position;
            if (at.Y >= height * 0.75f)
            {
                page = at.X < width / 2 ? -1 : 1;
            }
        }

        _fingersBefore = fingers;
        return (toggle, page);
    }

    private static bool AllAbove(InputState input, float y)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Position.Y >= y)
            {
                return false;
            }
        }

        return true;
    }
}
