/*
 * Checks where DeviceInfo gets its values: the real machine, an open window or an overriding
 * profile. DeviceInfo and ScreenInfo.Current hold static state, so the constructor clears both
 * before a test and Dispose puts the earlier window back. xUnit creates a new instance for each
 * test, which makes that pair run around every one. SetResolution records and announces a request,
 * but whether Current changes at once depends on the source in use.
 */
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private static readonly DeviceProfile Phone = new()
    {
        SystemMemorySize = 4096,
        ProcessorFrequency = 2400,
        ProcessorCount = 8,
        ScreenWidth = 2400,
        ScreenHeight = 1080,
        ScreenDpi = 401f,
        GraphicsDeviceVendor = "Qualcomm",
        GraphicsDeviceName = "Adreno (TM) 640",
        GraphicsDeviceVersion = "OpenGL ES 3.2 V@415.0",
        SupportedRenderTargetCount = 8,
        Supports3DTextures = true,
        SupportsImageEffects = true,
        SupportsGyroscope = true,
        DeviceModel = "Phone One",
        OperatingSystem = "Android OS 9 / API-28",
    };

    /// <summary>
    /// A field initializer runs before the constructor body, so this saves the window before it is
    /// set to null.
    /// </summary>
    private readonly ScreenInfo? _window = ScreenInfo.Current;

    public DeviceInfoTests()
    {
        DeviceInfo.Reset();
        ScreenInfo.Current = null;
    }

    public void Dispose()
    {
        DeviceInfo.Reset();
        ScreenInfo.Current = _window;
    }

    [Fact]
    public void Machine_ReportsTheRealHardwareAndAHeadlessScreen()
    {
        var machine = DeviceInfo.Current;

        Assert.True(machine.SystemMemorySize > 0);
        // Zero is accepted for the frequency, unlike for the memory size.
        Assert.True(machine.ProcessorFrequency >= 0);
        Assert.Equal(Environment.ProcessorCount, machine.ProcessorCount);
        Assert.False(string.IsNullOrWhiteSpace(machine.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(machine.DeviceModel));
        Assert.Equal((DeviceInfo.HeadlessScreenWidth, DeviceInfo.HeadlessScreenHeight), (machine.ScreenWidth, machine.ScreenHeight));
        Assert.Equal(DeviceInfo.HeadlessScreenDpi, machine.ScreenDpi);
        Assert.Equal(DeviceInfo.HeadlessGraphics, machine.GraphicsDeviceVendor);
        // The exact comparison runs only where this file exists, as on Linux; elsewhere the looser
        // checks above have to do.
        if (File.Exists("/proc/meminfo"))
        {
            var line = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:", StringComparison.Ordinal));
            // Splitting "MemTotal: 16384000 kB" on spaces puts the number at index 1, and 16384000
            // / 1024 gives 16000 megabytes.
            var kilobytes = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(kilobytes / 1024, machine.SystemMemorySize);
        }
    }

    [Fact]
    public void WithAWindowOpen_ScreenAndGraphicsComeFromTheWindowHost()
    {
        // With a window present, its six values replace the headless defaults that the previous
        // test expects.
        ScreenInfo.Current = new ScreenInfo(1920, 1080, 110f, "Mesa", "llvmpipe (LLVM 19.1.7, 256 bits)", "4.5 (Core Profile) Mesa 25.0.7");

        var device = DeviceInfo.Current;
        Assert.Equal((1920, 1080, 110f), (device.ScreenWidth, device.ScreenHeight, device.ScreenDpi));
        Assert.Equal(("Mesa", "llvmpipe (LLVM 19.1.7, 256 bits)", "4.5 (Core Profile) Mesa 25.0.7"), (device.GraphicsDeviceVendor, device.GraphicsDeviceName, device.GraphicsDeviceVersion));

        // The window host applies a request; until it reports the new size the screen is unchanged.
        DeviceInfo.SetResolution(1280, 720, fullScreen: true);
        Assert.Equal(new ScreenResolution(1280, 720, true), DeviceInfo.RequestedResolution);
        Assert.Equal(1920, DeviceInfo.Current.ScreenWidth);
    }

    [Fact]
    public void Override_PlaysTheProfileUntilReset()
    {
        var machine = DeviceInfo.Current;
        // The with expression makes a changed copy, so the shared Phone profile keeps its 4096.
        DeviceInfo.Override(Phone with { SystemMemorySize = 2047 });

        Assert.Equal(2047, DeviceInfo.Current.SystemMemorySize);
        Assert.Equal("Adreno (TM) 640", DeviceInfo.Current.GraphicsDeviceName);

        DeviceInfo.Reset();
        // Whole profiles are compared by value, so a single field left over from the phone would
        // fail here.
        Assert.Equal(machine, DeviceInfo.Current);
    }

    [Fact]
    public void SetResolution_IsRecordedAnnouncedAndReadBack()
    {
        var announced = new List<ScreenResolution>();
        void Listen(ScreenResolution request) => announced.Add(request);
        DeviceInfo.ResolutionRequested += Listen;
        try
        {
            Assert.Null(DeviceInfo.RequestedResolution);
            DeviceInfo.Override(Phone);
            DeviceInfo.SetResolution(1666, 750, fullScreen: true);

            Assert.Equal(new ScreenResolution(1666, 750, true), DeviceInfo.RequestedResolution);
            // Without a window nothing else will apply the request, so the new size shows in
            // Current at once, while the density stays the profile's.
            Assert.Equal((1666, 750), (DeviceInfo.Current.ScreenWidth, DeviceInfo.Current.ScreenHeight));
            Assert.Equal(Phone.ScreenDpi, DeviceInfo.Current.ScreenDpi);

            // Reset drops the profile but not the subscribers: the 800 by 600 request below still
            // reaches Listen. That request then resizes the headless screen.
            DeviceInfo.Reset();
            DeviceInfo.SetResolution(800, 600, fullScreen: false);
            Assert.Equal((800, 600), (DeviceInfo.Current.ScreenWidth, DeviceInfo.Current.ScreenHeight));
            Assert.Equal([new ScreenResolution(1666, 750, true), new ScreenResolution(800, 600, false)], announced);

            // Zero and negative sizes are both refused, whichever side they are on.
            Assert.Throws<ArgumentOutOfRangeException>(() => DeviceInfo.SetResolution(0, 600, fullScreen: true));
            Assert.Throws<ArgumentOutOfRangeException>(() => DeviceInfo.SetResolution(800, -1, fullScreen: true));
        }
        finally
        {
            // The event is static, so a handler left attached would go on receiving requests from
            // later tests.
            DeviceInfo.ResolutionRequested -= Listen;
        }
    }
}
