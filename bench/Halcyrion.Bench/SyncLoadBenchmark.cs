using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Loading 1,000 packed bundles synchronously, each with its dependency chain (chains of ten,
/// each bundle needing every earlier one of its chain), through the loader service from a
/// warm file cache, then unloading them again; against reading the same files' bytes whole.
/// Logging is off, as in a release build.
/// </summary>
internal sealed class SyncLoadBenchmark : IBenchmark
{
    public string Name => "sync-load";

    public double Run()
    {
        using var run = new QuietPlayer("sync-load");
        var player = run.Player;
        var lists = ChainedBundles.Pack(player);
        var loader = Service.Get<LoaderService>()!;
        var paths = lists.Select(list => AssetPath.GetPathInAPP(list[^1].bundleName)).ToArray();

        var ratio = Measure.Ratio(
            () =>
            {
                foreach (var list in lists)
                {
                    loader.LoadBundlesSync(list);
                }

                ChainedBundles.UnloadAll(lists);
            },
            () =>
            {
                foreach (var path in paths)
                {
                    GC.KeepAlive(File.ReadAllBytes(path));
                }
            },
            iterations: 1,
            rounds: 21);
        AssetManager.DestroyInstance();
        player.RunFrames(1);
        return ratio;
    }
}
