using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Window;

namespace Halcyrion.Demo;

/// <summary>The game scene's heading: the product name and the frame rate.</summary>
internal sealed class DemoScreen : Component
{
    private const float Margin = 40f;

    // The frame rate is averaged over half a second so the number can be read; until the first
    // half second is over it is the average so far.
    private const double FrameRateWindow = 0.5;

    private readonly GuiStyle _title = new(Gui.Skin.Label) { FontSize = 28f };
    private readonly GuiStyle _body = new(Gui.Skin.Label) { FontSize = 20f };
    private string _frameRate = "FPS: -";
    private double _windowTime;
    private int _windowFrames;
    private bool _windowDone;

    protected override void Update()
    {
        CountFrame(Player.Time.UnscaledDeltaTime);
        var (width, height) = ScreenInfo.CurrentSize;
        Gui.BeginArea(new Rect(Margin, Margin, Math.Max(0f, width - (2 * Margin)), Math.Max(0f, height - (2 * Margin))));
        Gui.Label("Halcyrion", _title);
        Gui.Label(_frameRate, _body);
        Gui.EndArea();
    }

    private void CountFrame(float delta)
    {
        _windowTime += delta;
        _windowFrames++;
        if (_windowTime <= 0)
        {
            return;
        }

        if (_windowTime >= FrameRateWindow || !_windowDone)
        {
            _frameRate = "FPS: " + (_windowFrames / _windowTime).ToString("0.0", CultureInfo.InvariantCulture);
        }

        if (_windowTime >= FrameRateWindow)
        {
            _windowDone = true;
            _windowTime = 0;
            _windowFrames = 0;
        }
    }
}
