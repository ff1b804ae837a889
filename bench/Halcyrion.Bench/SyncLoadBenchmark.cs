using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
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
    private const int BundleCount = 1_000;
    private const int ChainLength = 10;

    public string Name => "sync-load";

    public double Run()
    {
        var root = Directory.CreateTempSubdirectory("halcyrion-bench-sync-load-");
        var logging = PLDebuger.EnableLog;
        try
        {
            PLDebuger.EnableLog = false;
            using var player = new Player(new PlayerOptions { RootFolder = root.FullName });
            var set = new ContentSetBuilder();
            for (var i = 0; i < BundleCount; i++)
            {
                var chainStart = i - (i % ChainLength);
                var index = i;
                set.Bundle(BundleName(i), b => b
                    .Type(index % ChainLength == ChainLength - 1 ? AssetBuildType.single : AssetBuildType.dependence)
                    .DependsOn(chainStart == index ? [] : [BundleName(index - 1)])
                    .Text("b" + index + "/text.txt", new string('x', 512 + (index % 7 * 100))));
            }

            set.WriteTo(player.Application.StreamingAssetsPath);
            var manager = AssetManager.Instance;
            var manifest = manager.manifest ?? throw new InvalidOperationException("The packed manifest did not load.");
            var loader = Service.Get<LoaderService>()!;
            var lists = Enumerable.Range(0, BundleCount).Select(i => manifest.FindDependenceBundles(manifest.FindBundle(BundleName(i))!)).ToArray();
            var paths = Enumerable.Range(0, BundleCount).Select(i => AssetPath.GetPathInAPP(BundleName(i))).ToArray();

            var ratio = Measure.Ratio(
                () =>
                {
                    foreach (var list in lists)
                    {
                        loader.LoadBundlesSync(list);
                    }

                    foreach (var list in lists)
                    {
                        if (!list[^1].isLoaded)
                        {
                            throw new InvalidOperationException(list[^1].bundleName + " did not load; the figure would be meaningless.");
                        }

                        list[^1].Unload(false);
                    }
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
        finally
        {
            PLDebuger.EnableLog = logging;
            root.Delete(recursive: true);
        }
    }

    private static string BundleName(int index) => "bundles/b" + index + ".ab";
}
