using Halcyrion.Engine;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Core;

/// <summary>
/// Local stand-in for the profiling vendor's GUI component: attached, it shows a small overlay
/// in the lower left corner with the frame rate. It collects nothing beyond that and uploads nothing.
/// </summary>
public sealed class GUIWrapper : Component
{
    internal const string Title = "Profiler";

    private readonly FrameRateMeter _meter = new() { Mode = 1 };
    private GuiStyle? _style;
    private string _shown = string.Empty;

    /// <summary>The vendor's setting that the launcher passes on: whether a test driver steers the tool.</summary>
    public static bool ControlByPoco;

    /// <summary>What the overlay shows.</summary>
    internal string Text { get; private set; } = Title;

    protected override void Update()
    {
        _meter.Tick(Player.Time.UnscaledDeltaTime);
        // The meter makes a new text twice a second; only then is the overlay's text rebuilt.
        if (!ReferenceEquals(_shown, _meter.Text))
        {
            _shown = _meter.Text;
            Text = Title + (ControlByPoco ? " (poco)  " : "  ") + _shown;
        }
    }

    protected override void LateUpdate()
    {
        _style ??= new GuiStyle(Gui.Skin.Box) { FontSize = 14f, Padding = 4f };
        var height = _style.LineHeight + (2 * _style.Padding) + 4f;
        var (_, screenHeight) = ScreenInfo.CurrentSize;
        Gui.BeginOverlay();
        Gui.BeginArea(new Rect(0, screenHeight - height, 260f, height), _style);
        Gui.Label(Text);
        Gui.EndArea();
        Gui.EndOverlay();
    }
}
