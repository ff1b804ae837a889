using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// The frames that loading 1,000 packed bundles with their dependency chains asynchronously
/// takes, over the lower bound that the in-flight limit sets (bundles ÷ 31). Lower is better.
/// Each frame leaves the thread pool a millisecond, as a frame's own work would; the figure is
/// the median of several loads.
/// </summary>
internal sealed class AsyncLoadFramesBenchmark : IBenchmark
{
    private const int Rounds = 9;

    public string Name => "async-load-frames";

    public double Run()
    {
        using var run = new QuietPlayer("async-load-frames");
        var player = run.Player;
        var lists = ChainedBundles.Pack(player);
        var loader = Service.Get<LoaderService>()!;
        var frames = new int[Rounds];
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var list in lists)
            {
                loader.LoadBundlesAsync(list);
            }

            while (!AsyncLoadBenchmark.AllLoaded(lists))
            {
                Thread.Sleep(1);
                player.Step(Player.DefaultFrameTime);
                frames[round]++;
            }

            ChainedBundles.UnloadAll(lists);
        }

        AssetManager.DestroyInstance();
        player.RunFrames(1);
        Array.Sort(frames);
        return frames[Rounds / 2] / (ChainedBundles.BundleCount / (AssetPreference.MAX_ASYNC_LOADING_COUNT + 1.0));
    }
}
