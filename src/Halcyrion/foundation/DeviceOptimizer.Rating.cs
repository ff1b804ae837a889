using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Core;

public static partial class DeviceOptimizer
{
    /// <summary>
    /// The graphics level: 3 off Android and in the editor; on Android 1 for a weak device,
    /// 3 for a recent Adreno on a recent system with a dense screen, 2 for the rest.
    /// </summary>
    public static int GetGPULevel()
    {
        var player = Player.Current;
        if (player.Platform != PlatformKind.Android || player.IsEditor)
        {
            return 3;
        }

        var device = DeviceInfo.Current;
        if (device.SystemMemorySize < 2048
            || device.ProcessorFrequency < 1536
            || device.ScreenWidth < 1280
            || !device.SupportsGyroscope
            || device.SupportedRenderTargetCount < 4
            || !device.Supports3DTextures
            || !device.SupportsImageEffects
            || IsOpenGLES2(device.GraphicsDeviceVersion))
        {
            return 1;
        }

        if (!device.GraphicsDeviceVendor.StartsWith("qual", StringComparison.OrdinalIgnoreCase)
            || !device.GraphicsDeviceName.StartsWith("adreno", StringComparison.OrdinalIgnoreCase))
        {
            return 2;
        }

        // "Adreno(TM)640": the model number sits in characters 11 to 13.
        var name = WithoutSpaces(device.GraphicsDeviceName);
        if (name.Length < 13
            || !int.TryParse(name.AsSpan(10, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var model)
            || model <= 320)
        {
            return 2;
        }

        // "AndroidOS9/API-28...": the system's major version is the tenth character, so a
        // two-digit version such as 10 reads as 1 and rates 2.
        var system = WithoutSpaces(device.OperatingSystem);
        if (system.Length < 10 || system[9] is < '5' or > '9')
        {
            return 2;
        }

        return device.ScreenDpi >= 380f ? 3 : 2;
    }

    // "OpenGL ES 2.0 ..." becomes "opengles2.0...": the major version is the ninth character.
    private static bool IsOpenGLES2(string version)
    {
        var text = WithoutSpaces(version).ToLowerInvariant();
        return text.Length > 8 && text[8] == '2';
    }

    private static string WithoutSpaces(string text) => text.Replace(" ", string.Empty, StringComparison.Ordinal);
}
