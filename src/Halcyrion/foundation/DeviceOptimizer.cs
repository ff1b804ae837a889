using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

/// <summary>
/// Rates the device's graphics once per process as a level from 1 (weak) to 3 (strong), stored
/// in the preferences as "GPU_LEVEL" for the game's quality settings, and, when
/// <see cref="AssetPreference.AUTO_FIX_RESOLUTION"/> is on, renders large screens at a lower
/// height. The screen size used for the aspect ratio is the one seen when the rating ran, so
/// re-applying after a focus loss restores the same resolution.
/// </summary>
public static partial class DeviceOptimizer
{
    private const string GpuLevelKey = "GPU_LEVEL";
    private const string Channel = "asset";

    /// <summary>The platforms on which the resolution may be changed.</summary>
    public enum Mode
    {
        Android = 0,
        iOS = 1,
        Both = 2,
        None = 3,
    }

    /// <summary>Platforms on which <see cref="FixResolution"/> acts.</summary>
    public static Mode mode = Mode.Android;

    /// <summary>Lowest height the resolution is ever set to.</summary>
    public static int miniHeight = 750;

    /// <summary>Height to render at.</summary>
    public static int targetHeight = 1080;

    /// <summary>Screen size in pixels when the rating ran.</summary>
    public static int cachedWidth;

    /// <summary>Screen size in pixels when the rating ran.</summary>
    public static int cachedHeight;

    /// <summary>The rating has run.</summary>
    public static bool init;

    public static void InitMode(Mode mod) => mode = mod;

    /// <summary>Rates the device and applies the resolution; only the first call in a process acts.</summary>
    public static void InitDeviceOptimized(Mode mod)
    {
        if (init)
        {
            return;
        }

        init = true;
        var player = Player.Current;
        var device = DeviceInfo.Current;
        cachedWidth = device.ScreenWidth;
        cachedHeight = device.ScreenHeight;
        mode = mod;

        var level = GetGPULevel();
        player.Preferences.SetInt(GpuLevelKey, level);

        // The editor is its own platform kind, so these branches never run in it.
        if (player.Platform == PlatformKind.Android && level == 1)
        {
            targetHeight = 750;
        }
        else if (player.Platform == PlatformKind.IOS && level is 1 or 2)
        {
            targetHeight = miniHeight;
        }

        if ((player.Platform is PlatformKind.Android or PlatformKind.IOS) && cachedHeight < targetHeight)
        {
            targetHeight = cachedHeight;
        }

        FixResolution();

        var controller = new SceneObject(player, DeviceOptimizerController.ObjectName);
        controller.AddComponent<DeviceOptimizerController>();
    }

    /// <summary>Renders at <see cref="targetHeight"/> (never below <see cref="miniHeight"/>) when the switch, the platform and the screen allow it.</summary>
    public static void FixResolution()
    {
        var player = Player.Current;
        if (!AssetPreference.AUTO_FIX_RESOLUTION)
        {
            AssetLogger.Log("不需要自动缩放分辨率auto fix resolution = false", Channel);
            return;
        }

        if (player.IsEditor)
        {
            AssetLogger.Log("不需要自动缩放分辨率editor", Channel);
            return;
        }

        if (player.Platform == PlatformKind.Android && mode is not (Mode.Android or Mode.Both))
        {
            AssetLogger.Log("不需要自动缩放分辨率不支持android", Channel);
            return;
        }

        if (player.Platform == PlatformKind.IOS && mode is not (Mode.iOS or Mode.Both))
        {
            AssetLogger.Log("不需要自动缩放分辨率不支持iOS", Channel);
            return;
        }

        if (targetHeight >= cachedHeight)
        {
            AssetLogger.Log("不需要自动缩放分辨率不支持cachedHeight=" + Text(cachedHeight) + ",targetHeight=" + Text(targetHeight), Channel);
            return;
        }

        if (cachedHeight <= miniHeight)
        {
            return;
        }

        if (targetHeight < miniHeight)
        {
            targetHeight = miniHeight;
        }

        // Single precision, truncated toward zero: 2400 x 1080 at 750 gives 1666, not 1667.
        var aspect = (float)cachedWidth / cachedHeight;
        var scaled = aspect * targetHeight;
        var width = (int)scaled;
        var screen = DeviceInfo.Current;
        if (screen.ScreenWidth == width && screen.ScreenHeight == targetHeight)
        {
            return;
        }

        AssetLogger.Log("设置新的分辨率:" + Text(width) + "," + Text(targetHeight), Channel);
        DeviceInfo.SetResolution(width, targetHeight, fullScreen: true);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
