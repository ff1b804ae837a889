using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Bytes allocated by loading 1,000 packed bundles with their dependency chains asynchronously
/// (frames run until every one has loaded, each frame leaving the thread pool a millisecond),
/// over the bytes of loading the same lists synchronously. Lower is better. Bytes are counted on
/// every thread, so the thread pool's reads count too; unloading is outside the counted window.
/// Each side is the median of several loads after a warm-up; logging off, as in a release build.
/// </summary>
internal sealed class AsyncLoadAllocBenchmark : IBenchmark
{
    private const int WarmUps = 5;
    private const int Rounds = 9;

    public string Name => "async-load-alloc";

    public double Run()
    {
        using var run = new QuietPlayer("async-load-alloc");
        var player = run.Player;
        var lists = ChainedBundles.Pack(player);
        var loader = Service.Get<LoaderService>()!;

        void LoadAsync()
        {
            foreach (var list in lists)
            {
                loader.LoadBundlesAsync(list);
            }

            while (!AsyncLoadBenchmark.AllLoaded(lists))
            {
                Thread.Sleep(1);
                player.Step(Player.DefaultFrameTime);
            }
        }

        void LoadSync()
        {
            foreach (var list in lists)
            {
                loader.LoadBundlesSync(list);
            }
        }

        for (var i = 0; i < WarmUps; i++)
        {
            Bytes(LoadAsync, lists);
            Bytes(LoadSync, lists);
        }

        var asyncBytes = new long[Rounds];
        var syncBytes = new long[Rounds];
        for (var round = 0; round < Rounds; round++)
        {
            asyncBytes[round] = Bytes(LoadAsync, lists);
            syncBytes[round] = Bytes(LoadSync, lists);
        }

        AssetManager.DestroyInstance();
        player.RunFrames(1);
        Array.Sort(asyncBytes);
        Array.Sort(syncBytes);
        return (double)asyncBytes[Rounds / 2] / syncBytes[Rounds / 2];
    }

    /// <summary>The bytes allocated on any thread while <paramref name="load"/> runs; the lists are unloaded after the count is taken.</summary>
    private static long Bytes(Action load, List<Bundle>[] lists)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        load();
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        ChainedBundles.UnloadAll(lists);
        return bytes;
    }
}
