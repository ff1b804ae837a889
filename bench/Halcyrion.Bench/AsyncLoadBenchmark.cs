using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Loading 1,000 packed bundles with their dependency chains asynchronously, running frames
/// back to back until every one has loaded, then unloading them; against the same lists
/// loaded synchronously. Bundles per second as a ratio; logging off, as in a release build.
/// </summary>
internal sealed class AsyncLoadBenchmark : IBenchmark
{
    public string Name => "async-load";

    public double Run()
    {
        using var run = new QuietPlayer("async-load");
        var player = run.Player;
        var lists = ChainedBundles.Pack(player);
        var loader = Service.Get<LoaderService>()!;
        var ratio = Measure.Ratio(
            () =>
            {
                foreach (var list in lists)
                {
                    loader.LoadBundlesAsync(list);
                }

                while (!AllLoaded(lists))
                {
                    player.Step(0f);
                }

                ChainedBundles.UnloadAll(lists);
            },
            () =>
            {
                foreach (var list in lists)
                {
                    loader.LoadBundlesSync(list);
                }

                ChainedBundles.UnloadAll(lists);
            },
            iterations: 1,
            rounds: 21);
        AssetManager.DestroyInstance();
        player.RunFrames(1);
        return ratio;
    }

    internal static bool AllLoaded(List<Bundle>[] lists)
    {
        foreach (var list in lists)
        {
            if (!list[^1].isLoaded || list[^1].wwwLoadState is not null)
            {
                return false;
            }
        }

        return true;
    }
}
