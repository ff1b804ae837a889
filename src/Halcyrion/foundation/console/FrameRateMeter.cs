using System.Globalization;

namespace Halcyrion.Core;

/// <summary>
/// The frame-rate and memory overlay's figures, measured over half-second windows of the
/// player's unscaled clock. Mode 0 shows nothing, 1 the frame rate, 2 also the memory.
/// </summary>
internal sealed class FrameRateMeter
{
    private const double Window = 0.5;

    private int _frames;
    private double _elapsed;

    public int Mode { get; set; }

    /// <summary>What the overlay shows; empty in mode 0 or before the first window has passed.</summary>
    public string Text { get; private set; } = string.Empty;

    public void Tick(float unscaledDeltaTime)
    {
        if (Mode == 0)
        {
            Text = string.Empty;
            _frames = 0;
            _elapsed = 0;
            return;
        }

        _frames++;
        _elapsed += unscaledDeltaTime;
        if (_elapsed < Window)
        {
            return;
        }

        var fps = _frames / _elapsed;
        _frames = 0;
        _elapsed = 0;
        var text = "FPS: " + fps.ToString("0.0", CultureInfo.InvariantCulture);
        if (Mode == 2)
        {
            var managed = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
            var process = Environment.WorkingSet / (1024.0 * 1024.0);
            text += "  MEM: " + managed.ToString("0.0", CultureInfo.InvariantCulture) + " MB managed / "
                + process.ToString("0.0", CultureInfo.InvariantCulture) + " MB process";
        }

        Text = text;
    }
}
