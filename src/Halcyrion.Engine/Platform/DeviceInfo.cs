using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Platform;

/// <summary>
/// The device the player runs on: hardware figures read from the real machine, screen and
/// graphics texts from the window host's <see cref="ScreenInfo"/> while a window is open,
/// headless defaults otherwise. Tests play a given phone with <see cref="Override"/> and go
/// back with <see cref="Reset"/>.
/// The screen's size is changed by request (<see cref="SetResolution"/>): the request is kept
/// and announced through <see cref="ResolutionRequested"/>. With a window open the window host
/// applies it and its report shows the new size; an overridden or headless screen takes the
/// new size at once.
/// </summary>
public static class DeviceInfo
{
    public const int HeadlessScreenWidth = 1280;
    public const int HeadlessScreenHeight = 720;
    public const float HeadlessScreenDpi = 96f;

    /// <summary>Graphics vendor, device and version text without a window host.</summary>
    public const string HeadlessGraphics = "headless";

    // The engine's renderer needs GL 3.3 or later, which guarantees these; they describe what
    // the player can draw, window or not.
    private const int RendererRenderTargets = 8;

    private static readonly object Gate = new();
    private static DeviceProfile? _override;
    private static ScreenResolution? _requested;
    private static int _headlessWidth = HeadlessScreenWidth;
    private static int _headlessHeight = HeadlessScreenHeight;

    /// <summary>Raised by every <see cref="SetResolution"/>, on the calling thread; the window host applies it.</summary>
    public static event Action<ScreenResolution>? ResolutionRequested;

    /// <summary>The device's figures now: the override when one is set, else the real machine's.</summary>
    public static DeviceProfile Current
    {
        get
        {
            lock (Gate)
            {
                return _override ?? ReadMachine();
            }
        }
    }

    /// <summary>The last resolution asked for since start (or <see cref="Reset"/>); none when never asked.</summary>
    public static ScreenResolution? RequestedResolution
    {
        get
        {
            lock (Gate)
            {
                return _requested;
            }
        }
    }

    /// <summary>Plays the device <paramref name="profile"/> until <see cref="Reset"/>.</summary>
    public static void Override(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        lock (Gate)
        {
            _override = profile;
        }
    }

    /// <summary>Back to the real machine: no override, no resolution request, the headless screen at its default size.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _override = null;
            _requested = null;
            _headlessWidth = HeadlessScreenWidth;
            _headlessHeight = HeadlessScreenHeight;
        }
    }

    /// <summary>Asks for a render resolution of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var request = new ScreenResolution(width, height, fullScreen);
        lock (Gate)
        {
            _requested = request;
            if (_override is not null)
            {
                _override = _override with { ScreenWidth = width, ScreenHeight = height };
            }
            else if (ScreenInfo.Current is null)
            {
                _headlessWidth = width;
                _headlessHeight = height;
            }
        }

        ResolutionRequested?.Invoke(request);
    }

    private static DeviceProfile ReadMachine()
    {
        var screen = ScreenInfo.Current
            ?? new ScreenInfo(_headlessWidth, _headlessHeight, HeadlessScreenDpi, HeadlessGraphics, HeadlessGraphics, HeadlessGraphics);
        return new DeviceProfile
        {
            SystemMemorySize = MachineProbe.SystemMemoryMb,
            ProcessorFrequency = MachineProbe.ProcessorFrequencyMhz,
            ProcessorCount = Environment.ProcessorCount,
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
            ScreenDpi = screen.Dpi,
            GraphicsDeviceVendor = screen.GraphicsDeviceVendor,
            GraphicsDeviceName = screen.GraphicsDeviceName,
            GraphicsDeviceVersion = screen.GraphicsDeviceVersion,
            SupportedRenderTargetCount = RendererRenderTargets,
            Supports3DTextures = true,
            SupportsImageEffects = true,
            SupportsGyroscope = false,
            DeviceModel = MachineProbe.DeviceModel,
            OperatingSystem = MachineProbe.OperatingSystem,
        };
    }
}
