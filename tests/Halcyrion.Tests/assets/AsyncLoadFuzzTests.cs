/*
 * Stresses the asset manager with a long random mix of loads, releases, unload passes and frames,
 * then checks that nothing is left behind. PackContent builds the bundles first, and the loop then
 * works on three shared records: the loads still pending, the assets held with their owners, and
 * the paths that came back wrong. After the loop the order matters: loads must settle before the
 * remaining owners are released, and the unload passes come last. The final checks compare the
 * manifest's bundles with those the engine reports as loaded.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Random asynchronous and synchronous loads, owner releases, unload passes and frames over a
/// packed content set, run until every load has settled.
/// </summary>
public sealed class AsyncLoadFuzzTests : IDisposable
{
    /// <summary>
    /// About 9 in 100 operations step the player by 0.1, which adds up to roughly 90. Raising this
    /// count brings that sum closer to the loads' time-out.
    /// </summary>
    private const int Operations = 10_000;
    private const int Libraries = 5;
    private const int Bundles = 40;
    private const int Owners = 12;

    private readonly LoaderFixture _fixture = new(registerServices: false);
    /// <summary>
    /// The seed is fixed and the content is drawn before any load starts, so each run packs the
    /// same set. Later draws can differ, since some depend on how many loads have ended.
    /// </summary>
    private readonly Random _random = new(20261226);

    public void Dispose()
    {
        // These settings are static and would carry over into other tests.
        AssetLogger.enableLog = true;
        AssetPreference.MAX_ASYNC_LOADING_COUNT = 30;
        _fixture.Dispose();
    }

    [Fact]
    public void RandomAsyncAndSyncLoads_SettleWithEveryCountAtZero_AndEveryUnusedBundleUnloaded()
    {
        var paths = PackContent();
        AssetLogger.enableLog = false;

        // A small limit, so that many loads wait for a slot while others run and end.
        AssetPreference.MAX_ASYNC_LOADING_COUNT = 3;
        DeviceInfo.Override(DeviceInfo.Current with { SystemMemorySize = 598 });
        var manager = AssetManager.Instance;
        var manifest = manager.manifest!;
        var owners = Enumerable.Range(0, Owners).Select(i => new SceneObject("owner " + i)).ToList();
        var held = new List<(AssetObject Asset, SceneObject Owner)>();
        var pending = 0;
        var wrong = new List<string>();

        for (var op = 0; op < Operations; op++)
        {
            // Path and owner are declared inside the loop, so each callback below keeps its own
            // pair.
            var roll = _random.Next(100);
            var path = paths[_random.Next(paths.Count)];
            var owner = owners[_random.Next(owners.Count)];
            if (roll < 40)
            {
                pending++;
                manager.Load(path, asset =>
                {
                    pending--;
                    // A null asset, a wrong type and a wrong text all count as wrong. Require also
                    // registers the owner, so a good result must be held for release later.
                    if (asset?.Require<TextAsset>(owner)?.Text != path)
                    {
                        wrong.Add(path);
                        return;
                    }

                    held.Add((asset, owner));
                });
            }
            else if (roll < 55)
            {
                var asset = manager.Load(path)!;
                Assert.Equal(path, asset.Require<TextAsset>(owner)!.Text);
                held.Add((asset, owner));
            }
            else if (roll < 88 && held.Count > 0)
            {
                var index = _random.Next(held.Count);
                var (asset, holder) = held[index];
                // Moves the last entry into the gap instead of shifting the list; order is
                // irrelevant, as entries are picked at random.
                held[index] = held[^1];
                held.RemoveAt(held.Count - 1);
                // One owner may hold several assets of a bundle but is registered there once, so a
                // later release can find nothing left to remove and must not push a count below
                // zero.
                asset.RemoveOwner(holder);
            }
            else if (roll < 91)
            {
                // Rolls 88 to 90 lead here, and also 55 to 87 while nothing is held.
                manager.UnloadUnuseBundles(_random.Next(2) == 0);
            }
            else
            {
                // Short steps: all of them together stay below the loads' time-out, so a slow
                // read on a busy machine can never turn into a load that timed out.
                _fixture.Player.Step(0.1f);
            }
        }

        _fixture.Settle(() => pending == 0 && Service.Get<LoaderService>()!.GetBundleAsyncCount() == 0);
        Assert.Empty(wrong);
        foreach (var (asset, owner) in held)
        {
            asset.RemoveOwner(owner);
        }

        var bundles = manifest.GetBundles();
        // One pass may not be enough: a check can merely use up a bundle's grace, and a dependence
        // bundle stays counted until its dependants are gone.
        for (var pass = 0; pass < 4; pass++)
        {
            manager.UnloadUnuseBundles(true);
            _fixture.Player.RunFrames(bundles.Count + 2, 0f);
        }

        Assert.All(bundles, b => Assert.Equal(0, b.GetReferCount(true, false)));
        Assert.All(bundles, b => Assert.Equal(0, b.loadingRefer));
        Assert.All(bundles, b => Assert.Null(b.wwwLoadState));
        Assert.Equal(["comm.ab"], bundles.Where(b => b.isLoaded).Select(b => b.bundleName));
        var engine = EngineBundle.GetAllLoadedBundles().Select(b => b.BundleName).ToList();
        // A repeated name would mean that one bundle was loaded into the engine twice.
        Assert.Equal(engine.Distinct(StringComparer.Ordinal), engine);
        Assert.Equal(["comm.ab"], engine.Where(n => manifest.FindBundle(n) is not null));
        Assert.Same(Service.Get<AssetBundleCollectorService>()!.Get("comm.ab"), manifest.FindBundle("comm.ab")!.assetBundle);
    }

    /// <summary>Libraries are dependence bundles; the others need some of them and link assets of earlier bundles. Every text holds its own path.</summary>
    private List<string> PackContent()
    {
        var paths = new List<string>();
        _fixture.Pack(set =>
        {
            set.Bundle("comm.ab", b => b.Type(AssetBuildType.dependence).Text("comm/c.txt", "Assets/comm/c.txt", "Assets/comm/c.txt"));
            paths.Add("Assets/comm/c.txt");
            for (var i = 0; i < Libraries + Bundles; i++)
            {
                var library = i < Libraries;
                var name = (library ? "lib" : "b") + i + ".ab";
                // Bundles need earlier libraries alone, so dependencies cannot form a cycle: lib0
                // has none to choose from, lib3 may need lib0 to lib2, and b5 onwards may need all
                // five.
                var needs = Enumerable.Range(0, Math.Min(i, Libraries)).Where(_ => _random.Next(3) == 0).Select(l => "lib" + l + ".ab").ToArray();
                // A copy taken before this bundle adds its own paths, so links lead to earlier
                // bundles.
                var earlier = paths.ToArray();
                set.Bundle(name, b =>
                {
                    b.Type(library ? AssetBuildType.dependence : AssetBuildType.single).DependsOn(needs);
                    for (var a = 0; a < 2; a++)
                    {
                        var source = "Assets/" + name + "/" + a + ".txt";
                        var links = earlier.Length > 0 && _random.Next(4) == 0 ? new[] { earlier[_random.Next(earlier.Length)] } : [];
                        b.Text(name + "/" + a + ".txt", source, source, links);
                        paths.Add(source);
                    }
                });
            }
        });
        return paths;
    }
}
