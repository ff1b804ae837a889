using Halcyrion.Engine.Platform;

namespace Halcyrion.Engine.Window;

/// <summary>
/// What the window host reports about the display it draws on: the window's size in pixels,
/// the monitor's density, and the graphics driver's texts as OpenGL gives them
/// (GL_VENDOR, GL_RENDERER, GL_VERSION). <see cref="Current"/> is none while no window is open,
/// so readers fall back to their headless figures. Any thread may read it.
/// </summary>
public sealed record ScreenInfo(
    int Width,
    int Height,
    float Dpi,
    string GraphicsDeviceVendor,
    string GraphicsDeviceName,
    string GraphicsDeviceVersion)
{
    private static volatile ScreenInfo? _current;

    /// <summary>The open window's report; none without a window.</summary>
    public static ScreenInfo? Current
    {
        get => _current;
        internal set => _current = value;
    }

    /// <summary>
    /// The size in pixels that the GUI lays out on: the open window's, else the device's screen
    /// (the headless default or the phone a test plays).
    /// </summary>
    public static (int Width, int Height) CurrentSize
    {
        get
        {
            if (_current is { } screen)
            {
                return (screen.Width, screen.Height);
            }

            var device = DeviceInfo.Current;
            return (device.ScreenWidth, device.ScreenHeight);
        }
    }
}
