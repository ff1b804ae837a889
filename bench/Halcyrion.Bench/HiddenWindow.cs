using Halcyrion.Engine;
using Halcyrion.Engine.Rendering.Gpu;
using Halcyrion.Engine.Window;

namespace Halcyrion.Bench;

/// <summary>The GPU figures' set-up: a player in a folder of its own behind a small hidden window, whose GL context the figure measures in.</summary>
internal static class HiddenWindow
{
    public static double Run(Func<Player, GpuDevice, double> figure)
    {
        var root = Directory.CreateTempSubdirectory("halcyrion-bench-").FullName;
        try
        {
            using var player = new Player(new PlayerOptions { RootFolder = root });
            using var host = new WindowHost(player, new WindowOptions { Width = 64, Height = 64, Hidden = true });
            var device = GpuDevice.Current ?? throw new InvalidOperationException("No GPU device: the figure needs a window.");
            return figure(player, device);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
