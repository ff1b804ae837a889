namespace Halcyrion.Engine.Platform;

/// <summary>
/// What the player knows about the device it runs on. <see cref="DeviceInfo.Current"/> answers
/// the real machine's values; tests hand a profile of their own to
/// <see cref="DeviceInfo.Override"/> to play a given phone (<c>with</c> changes one value).
/// </summary>
public sealed record DeviceProfile
{
    /// <summary>Total system memory in megabytes.</summary>
    public int SystemMemorySize { get; init; }

    /// <summary>Processor frequency in megahertz (the highest the processor runs at, when known).</summary>
    public int ProcessorFrequency { get; init; }

    public int ProcessorCount { get; init; }

    /// <summary>Screen (render) width in pixels.</summary>
    public int ScreenWidth { get; init; }

    /// <summary>Screen (render) height in pixels.</summary>
    public int ScreenHeight { get; init; }

    /// <summary>Screen density in dots per inch.</summary>
    public float ScreenDpi { get; init; }

    /// <summary>The graphics driver's vendor text, for example "Qualcomm".</summary>
    public string GraphicsDeviceVendor { get; init; } = string.Empty;

    /// <summary>The graphics device's name, for example "Adreno (TM) 640".</summary>
    public string GraphicsDeviceName { get; init; } = string.Empty;

    /// <summary>The graphics API version text, for example "OpenGL ES 3.2 V@415.0".</summary>
    public string GraphicsDeviceVersion { get; init; } = string.Empty;

    /// <summary>How many render targets can be drawn to at once.</summary>
    public int SupportedRenderTargetCount { get; init; }

    public bool Supports3DTextures { get; init; }

    public bool SupportsImageEffects { get; init; }

    public bool SupportsGyroscope { get; init; }

    /// <summary>The device's model text.</summary>
    public string DeviceModel { get; init; } = string.Empty;

    /// <summary>The operating system's text, for example "Android OS 9 / API-28 (PKQ1.180904.001)".</summary>
    public string OperatingSystem { get; init; } = string.Empty;
}
