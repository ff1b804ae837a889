/*
 * Checks how DeviceOptimizer rates a device from 1 to 3, picks a target height and lowers the
 * screen resolution. A test creates a TestPlayer for the platform, overrides DeviceInfo with a
 * profile, calls the optimizer, and then reads its static fields, the stored GPU_LEVEL preference,
 * the requested resolution or the console's "asset" lines. The optimizer initialises once and
 * keeps its state in static fields, so that state is reset before and after each test. The last
 * test follows the path through the controller, which applies the resolution again when the player
 * loses focus.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Console = Halcyrion.Core.Console;
using Mode = Halcyrion.Core.DeviceOptimizer.Mode;

namespace Halcyrion.Tests.foundation;

public sealed class DeviceOptimizerTests : IDisposable
{
    /// <summary>A device that passes every test of the rating: level 3 on Android.</summary>
    private static readonly DeviceProfile Strong = new()
    {
        SystemMemorySize = 2048,
        ProcessorFrequency = 1536,
        ProcessorCount = 8,
        ScreenWidth = 2400,
        ScreenHeight = 1080,
        ScreenDpi = 380f,
        GraphicsDeviceVendor = "Qualcomm",
        GraphicsDeviceName = "Adreno (TM) 640",
        GraphicsDeviceVersion = "OpenGL ES 3.2 V@415.0 (GIT@0e4ba6d, Ia4f0fc5)",
        SupportedRenderTargetCount = 4,
        Supports3DTextures = true,
        SupportsImageEffects = true,
        SupportsGyroscope = true,
        DeviceModel = "Xiaomi MI 9",
        OperatingSystem = "Android OS 9 / API-28 (PKQ1.181121.001/V10.2.3.0.PFAMIXM)",
    };

    /// <summary>
    /// Too little memory alone drops the rating to 1 on Android; other platforms do not look at it.
    /// </summary>
    private static readonly DeviceProfile Weak = Strong with { SystemMemorySize = 1024 };

    private readonly AssetLines _lines = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the settings from
    /// before the test switched logging on.
    /// </summary>
    private readonly bool _enableLog = PLDebuger.EnableLog;
    private readonly bool _assetLog = AssetLogger.enableLog;

    public DeviceOptimizerTests()
    {
        ResetRating();
        // Both switches are turned on because the tests read the optimizer's messages back from
        // the console.
        PLDebuger.EnableLog = true;
        AssetLogger.enableLog = true;
    }

    public void Dispose()
    {
        ResetRating();
        DeviceInfo.Reset();
        AssetPreference.AUTO_FIX_RESOLUTION = false;
        PLDebuger.EnableLog = _enableLog;
        AssetLogger.enableLog = _assetLog;
    }

    /// <summary>
    /// Rows start from Strong and change what their label names. Failing a basic test (memory,
    /// clock, width, gyroscope, render targets, 3D textures, image effects, OpenGL ES 2) gives 1.
    /// Passing these but missing a finer one gives 2: a Qualcomm Adreno above 320, a system version
    /// digit of at least 5, and 380 dpi. Letter case does not matter. Fixed positions are read:
    /// "6405" counts as 640, and "10" counts as 1, which is below 5.
    /// </summary>
    public static TheoryData<string, DeviceProfile, int> Ratings => new()
    {
        { "every test passed", Strong, 3 },
        { "memory 2047 MB", Strong with { SystemMemorySize = 2047 }, 1 },
        { "processor 1535 MHz", Strong with { ProcessorFrequency = 1535 }, 1 },
        { "screen 1279 wide", Strong with { ScreenWidth = 1279 }, 1 },
        { "no gyroscope", Strong with { SupportsGyroscope = false }, 1 },
        { "3 render targets", Strong with { SupportedRenderTargetCount = 3 }, 1 },
        { "no 3D textures", Strong with { Supports3DTextures = false }, 1 },
        { "no image effects", Strong with { SupportsImageEffects = false }, 1 },
        { "OpenGL ES 2.0", Strong with { GraphicsDeviceVersion = "OpenGL ES 2.0 build 1.9@2666" }, 1 },
        { "OPENGL ES 2 in capitals", Strong with { GraphicsDeviceVersion = "OPENGL ES 2" }, 1 },
        { "version text of eight characters", Strong with { GraphicsDeviceVersion = "OpenGL ES" }, 3 },
        { "Vulkan 1.1 (its ninth character is no 2)", Strong with { GraphicsDeviceVersion = "Vulkan 1.1.128 [0x0]" }, 3 },
        { "ARM vendor", Strong with { GraphicsDeviceVendor = "ARM", GraphicsDeviceName = "Mali-G76" }, 2 },
        { "Qualcomm vendor without an Adreno", Strong with { GraphicsDeviceName = "Qualcomm Graphics" }, 2 },
        { "vendor and device in capitals", Strong with { GraphicsDeviceVendor = "QUALCOMM", GraphicsDeviceName = "ADRENO (TM) 640" }, 3 },
        { "Adreno 320", Strong with { GraphicsDeviceName = "Adreno (TM) 320" }, 2 },
        { "Adreno 321", Strong with { GraphicsDeviceName = "Adreno (TM) 321" }, 3 },
        { "Adreno number cut short", Strong with { GraphicsDeviceName = "Adreno (TM) 64" }, 2 },
        { "Adreno number with letters", Strong with { GraphicsDeviceName = "Adreno (TM) 6xx" }, 2 },
        { "Adreno number read from three characters only", Strong with { GraphicsDeviceName = "Adreno (TM) 6405" }, 3 },
        { "Android 10 reads as 1", Strong with { OperatingSystem = "Android OS 10 / API-29 (QKQ1.190825.002)" }, 2 },
        { "Android 5", Strong with { OperatingSystem = "Android OS 5.1 / API-22" }, 3 },
        { "Android 4", Strong with { OperatingSystem = "Android OS 4.4.2 / API-19" }, 2 },
        { "system text too short", Strong with { OperatingSystem = "Android OS" }, 2 },
        { "system version no digit", Strong with { OperatingSystem = "Android OS P / API-28" }, 2 },
        { "379.9 dpi", Strong with { ScreenDpi = 379.9f }, 2 },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void GetGPULevel_OnAndroid_FollowsTheRatingRules(string device, DeviceProfile profile, int expected)
    {
        using var test = new TestPlayer(PlatformKind.Android);
        // The override follows the player, whose platform decides whether the profile is rated at
        // all.
        DeviceInfo.Override(profile);

        // Pairing the level with the label puts the device's description into the failure message.
        Assert.Equal((device, expected), (device, DeviceOptimizer.GetGPULevel()));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop)]
    [InlineData(PlatformKind.IOS)]
    [InlineData(PlatformKind.Editor)]
    public void OffAndroid_TheLevelIsAlways3(PlatformKind platform)
    {
        using var test = new TestPlayer(platform);
        // On Android this profile would be rated 1 twice over, for memory and for OpenGL ES 2.0.
        DeviceInfo.Override(Weak with { GraphicsDeviceVersion = "OpenGL ES 2.0" });

        DeviceOptimizer.InitDeviceOptimized(Mode.Both);

        Assert.Equal(3, DeviceOptimizer.GetGPULevel());
        Assert.Equal(3, test.Player.Preferences.GetInt("GPU_LEVEL"));
    }

    /// <summary>
    /// A weak Android device is brought down to 750, but a 720 screen is not raised. Strong Android
    /// devices and iOS take the screen's own height. Desktop and editor get 1080 whatever the
    /// screen has.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, false, 1080, 750)]
    [InlineData(PlatformKind.Android, true, 1080, 1080)]
    [InlineData(PlatformKind.Android, true, 720, 720)]
    [InlineData(PlatformKind.Android, false, 720, 720)]
    [InlineData(PlatformKind.IOS, false, 1080, 1080)]
    [InlineData(PlatformKind.IOS, true, 640, 640)]
    [InlineData(PlatformKind.Desktop, true, 720, 1080)]
    [InlineData(PlatformKind.Editor, false, 720, 1080)]
    public void InitDeviceOptimized_ChoosesTheTargetHeight(PlatformKind platform, bool strong, int screenHeight, int expectedTarget)
    {
        using var test = new TestPlayer(platform);
        DeviceInfo.Override((strong ? Strong : Weak) with { ScreenWidth = 1600, ScreenHeight = screenHeight });

        DeviceOptimizer.InitDeviceOptimized(Mode.iOS);

        Assert.Equal(expectedTarget, DeviceOptimizer.targetHeight);
        Assert.Equal((1600, screenHeight), (DeviceOptimizer.cachedWidth, DeviceOptimizer.cachedHeight));
        Assert.Equal(Mode.iOS, DeviceOptimizer.mode);
        Assert.True(DeviceOptimizer.init);
        // The weak profile counts only on Android, so the expected level is 1 there and 3 in the
        // remaining cases.
        var level = platform == PlatformKind.Android && !strong ? 1 : 3;
        Assert.Equal(level, test.Player.Preferences.GetInt("GPU_LEVEL"));
    }

    [Fact]
    public void InitDeviceOptimized_RunsOncePerProcessAndLeavesAHiddenPersistentController()
    {
        using var test = new TestPlayer(PlatformKind.Android);
        DeviceInfo.Override(Strong);
        DeviceOptimizer.InitDeviceOptimized(Mode.Both);

        // A different profile and mode make a second run visible: if it took effect, the mode, the
        // cached size and the stored level would all change.
        DeviceInfo.Override(Weak with { ScreenHeight = 720 });
        DeviceOptimizer.InitDeviceOptimized(Mode.None);

        Assert.Equal(Mode.Both, DeviceOptimizer.mode);
        Assert.Equal((2400, 1080, 1080), (DeviceOptimizer.cachedWidth, DeviceOptimizer.cachedHeight, DeviceOptimizer.targetHeight));
        Assert.Equal(3, test.Player.Preferences.GetInt("GPU_LEVEL"));
        var controller = Assert.Single(test.Player.SceneObjects, o => o.Name == "DeviceOptimizerController");
        Assert.NotNull(controller.GetComponent<DeviceOptimizerController>());
        Assert.True(controller.HideFlags.HasFlag(HideFlags.HideInHierarchy));

        // Loading a scene and running a frame gives the scene change time to destroy ordinary
        // objects; the controller has to survive it to keep receiving focus events.
        test.Player.LoadScene("Next");
        test.Player.RunFrames(1);
        Assert.True(controller.IsAlive);
    }

    /// <summary>
    /// The columns are platform, auto-fix, mode, width, height, target, expected log line and
    /// expected width, where 0 means no change. A null line is a silent stop: targets of 700 are
    /// raised to 750, which is no lower than screens of 720 or 750. The width keeps the aspect
    /// ratio and drops the fraction: 2400 * 750 / 1080 = 1666.67 gives 1666, and 2532 * 750 / 1170
    /// gives 1623. Desktop does not check the mode.
    /// </summary>
    public static TheoryData<PlatformKind, bool, Mode, int, int, int, string?, int> FixCases => new()
    {
        { PlatformKind.Android, false, Mode.Android, 2400, 1080, 750, "不需要自动缩放分辨率auto fix resolution = false", 0 },
        { PlatformKind.Editor, true, Mode.Both, 2400, 1080, 750, "不需要自动缩放分辨率editor", 0 },
        { PlatformKind.Android, true, Mode.iOS, 2400, 1080, 750, "不需要自动缩放分辨率不支持android", 0 },
        { PlatformKind.Android, true, Mode.None, 2400, 1080, 750, "不需要自动缩放分辨率不支持android", 0 },
        { PlatformKind.IOS, true, Mode.Android, 2400, 1080, 750, "不需要自动缩放分辨率不支持iOS", 0 },
        { PlatformKind.Android, true, Mode.Android, 2400, 1080, 1080, "不需要自动缩放分辨率不支持cachedHeight=1080,targetHeight=1080", 0 },
        { PlatformKind.Android, true, Mode.Both, 2400, 1080, 1200, "不需要自动缩放分辨率不支持cachedHeight=1080,targetHeight=1200", 0 },
        { PlatformKind.Android, true, Mode.Android, 1560, 720, 700, null, 0 },
        { PlatformKind.Android, true, Mode.Android, 1600, 750, 700, null, 0 },
        { PlatformKind.Android, true, Mode.Android, 2400, 1080, 750, "设置新的分辨率:1666,750", 1666 },
        { PlatformKind.Android, true, Mode.Android, 2400, 1080, 600, "设置新的分辨率:1666,750", 1666 },
        { PlatformKind.IOS, true, Mode.iOS, 2532, 1170, 750, "设置新的分辨率:1623,750", 1623 },
        { PlatformKind.Desktop, true, Mode.Android, 2560, 1440, 1080, "设置新的分辨率:1920,1080", 1920 },
    };

    [Theory]
    [MemberData(nameof(FixCases))]
    public void FixResolution_LogsWhyItStopsOrSetsTheResolution(
        PlatformKind platform, bool autoFix, Mode mode, int width, int height, int target, string? line, int expectedWidth)
    {
        using var test = new TestPlayer(platform);
        DeviceInfo.Override(Strong with { ScreenWidth = width, ScreenHeight = height });
        // The optimizer's fields are set by hand next, without InitDeviceOptimized, so a case can
        // combine a target and a size that the start-up rules would not produce.
        AssetPreference.AUTO_FIX_RESOLUTION = autoFix;
        (DeviceOptimizer.mode, DeviceOptimizer.cachedWidth, DeviceOptimizer.cachedHeight, DeviceOptimizer.targetHeight) = (mode, width, height, target);

        DeviceOptimizer.FixResolution();

        Assert.Equal(line is null ? [] : [(line, "asset")], _lines.Read());
        if (expectedWidth == 0)
        {
            Assert.Null(DeviceInfo.RequestedResolution);
            // A stop leaves the target as it was, even one below the minimum such as 700.
            Assert.Equal(target, DeviceOptimizer.targetHeight);
        }
        else
        {
            // The minimum wins over a smaller target: 600 becomes 750, and the raised value is
            // written back to targetHeight.
            var expectedHeight = Math.Max(target, DeviceOptimizer.miniHeight);
            Assert.Equal(new ScreenResolution(expectedWidth, expectedHeight, FullScreen: true), DeviceInfo.RequestedResolution);
            Assert.Equal(expectedHeight, DeviceOptimizer.targetHeight);
            // The request also shows in the current profile, so later code reads the lowered size
            // as the screen size.
            Assert.Equal((expectedWidth, expectedHeight), (DeviceInfo.Current.ScreenWidth, DeviceInfo.Current.ScreenHeight));
        }
    }

    [Fact]
    public void Controller_ReappliesTheResolutionWhenFocusIsLost()
    {
        using var test = new TestPlayer(PlatformKind.Android);
        AssetPreference.AUTO_FIX_RESOLUTION = true;
        DeviceInfo.Override(Weak);
        // Initialising already applies the resolution once, before any focus change: the weak
        // device gets target 750, and its 2400 x 1080 screen becomes 1666 x 750. Reading the line
        // here also keeps it out of the next check.
        DeviceOptimizer.InitDeviceOptimized(Mode.Android);
        Assert.Equal([("设置新的分辨率:1666,750", "asset")], _lines.Read());

        // Already at the chosen resolution: nothing to do, nothing logged.
        test.Player.SetFocus(false);
        Assert.Empty(_lines.Read());

        // Back from the background the system has restored the native size; regaining focus does
        // nothing, the next loss of focus lowers it again with the size recorded at start-up.
        DeviceInfo.Override(Weak with { ScreenWidth = 2400, ScreenHeight = 1080 });
        test.Player.SetFocus(true);
        Assert.Empty(_lines.Read());
        // The size is still the native one, so gaining focus has not requested a resolution
        // either.
        Assert.Equal(2400, DeviceInfo.Current.ScreenWidth);
        test.Player.SetFocus(false);
        Assert.Equal([("设置新的分辨率:1666,750", "asset")], _lines.Read());
        // The width is 1666 again because it is worked out from the cached 2400 x 1080. Starting
        // from an already lowered size would lose a little more at each rounding.
        Assert.Equal((1666, 750), (DeviceInfo.Current.ScreenWidth, DeviceInfo.Current.ScreenHeight));
    }

    /// <summary>
    /// Puts the static fields back to known start values. Clearing init matters most: while it is
    /// true, InitDeviceOptimized returns without work and the next test would see the previous
    /// device.
    /// </summary>
    private static void ResetRating()
    {
        DeviceOptimizer.mode = Mode.Android;
        DeviceOptimizer.miniHeight = 750;
        DeviceOptimizer.targetHeight = 1080;
        DeviceOptimizer.cachedWidth = 0;
        DeviceOptimizer.cachedHeight = 0;
        DeviceOptimizer.init = false;
    }

    /// <summary>The console's "asset" lines (content, channel word) logged since the last read.</summary>
    private sealed class AssetLines
    {
        private readonly List<Message> _buffer = new();
        /// <summary>
        /// Number of lines already handed out. It is a position in the buffer, so it relies on the
        /// copied lines keeping their order from the first one on.
        /// </summary>
        private int _seen;

        public List<(string Content, string Channel)> Read()
        {
            // Without a console nothing is copied and the result is an empty list.
            Console.Instance?.Lines.CopyLines("asset", ConsoleView.AllTypes, _buffer);
            // ToList takes the new lines out at once; a lazy query would run later, over a buffer
            // that the next Read has filled again.
            var fresh = _buffer.Skip(_seen).Select(static m => (m.Content, m.customType)).ToList();
            _seen = _buffer.Count;
            return fresh;
        }
    }
}
