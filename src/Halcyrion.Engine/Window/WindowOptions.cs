using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Window;

/// <summary>How a <see cref="WindowHost"/> opens its window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Halcyrion";

    /// <summary>Opens the window without showing it; it draws the same pixels (for tests and screenshots).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames per second the loop waits for; 0 runs as fast as the machine can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>The colour behind everything drawn in a frame.</summary>
    public Color ClearColor { get; init; } = new(0.08f, 0.09f, 0.12f, 1f);

    /// <summary>A font file able to draw Chinese, tried before fontconfig; .ttf, .otf or .ttc (face 0).</summary>
    public string? FontPath { get; init; }

    /// <summary>Where faces taken out of font collections are kept; default "FontCache" under the persistent-data folder.</summary>
    public string? FontCacheFolder { get; init; }
}
