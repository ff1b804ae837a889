using System.Numerics;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Gui;

/// <summary>
/// A headless player whose every frame runs a test's GUI code, and a finger to press with.
/// The screen is the headless 1280 x 720; text is measured with the headless font (one em for
/// Chinese, half an em for the rest).
/// </summary>
internal sealed class GuiDriver : IDisposable
{
    private readonly TestPlayer _test;

    public GuiDriver(Action gui)
    {
        DeviceInfo.Reset();
        _test = new TestPlayer();
        _test.Player.Updating += gui;
        Input = InputState.Of(_test.Player);
    }

    public Player Player => _test.Player;

    public InputState Input { get; }

    public static Vector2 Centre(Rect rect) => new(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    public void Frame() => Player.Step(Player.DefaultFrameTime);

    public void Press(Vector2 at)
    {
        Input.SetTouches(new[] { at });
        Frame();
    }

    public void Lift()
    {
        Input.SetTouches(ReadOnlySpan<Vector2>.Empty);
        Frame();
    }

    /// <summary>Down and up at one spot: two frames, the second being the one a click is answered in.</summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Lift();
    }

    public void Dispose()
    {
        _test.Dispose();
        DeviceInfo.Reset();
    }
}
