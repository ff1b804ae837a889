/*
 * Drives the real asset manager through a long random sequence and compares its reference counts
 * with a plain model, a set of owners for each bundle. PackContent builds the content, the test's
 * loop changes manager and model together through Own, and CheckCounts and CheckEngineBundles
 * compare them at intervals. At the end all owners are released and unload passes repeat until
 * nothing changes, which must leave just the common bundle loaded.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Random synchronous loads, owner registrations and releases, owner destruction and unload
/// passes over a packed content set, checked against a model of who owns what.
/// </summary>
public sealed class AssetLoadFuzzTests : IDisposable
{
    private const int Operations = 100_000;
    private const int Libraries = 6;
    private const int Bundles = 24;
    private const int AssetsPerBundle = 3;
    private const int Owners = 16;

    private readonly LoaderFixture _fixture = new(registerServices: false);
    /// <summary>
    /// The fixed seed makes a failure repeatable. Content and operations draw from this one
    /// generator, so adding or dropping a Next call anywhere shifts everything drawn after it.
    /// </summary>
    private readonly Random _random = new(20260101);

    public void Dispose()
    {
        // The flag is static and the test turns it off, so it is restored here for later tests
        // that read asset log lines, even when an assertion failed.
        AssetLogger.enableLog = true;
        _fixture.Dispose();
    }

    [Fact]
    public void RandomLoadsAndReleases_KeepEveryCountTrue_AndEndWithEverythingUnloadable()
    {
        var paths = PackContent();
        AssetLogger.enableLog = false;
        var manager = AssetManager.Instance;
        var manifest = manager.manifest!;
        var owners = Enumerable.Range(0, Owners).Select(i => new SceneObject("owner " + i)).ToList();
        // A set, because an owner counts once per bundle: if one owner registers on two assets of
        // the same bundle the expected count is 1, and the first release takes it to 0 although
        // held still lists the other asset.
        var model = new Dictionary<Bundle, HashSet<SceneObject>>(ReferenceEqualityComparer.Instance);
        var held = new List<(AssetObject Asset, SceneObject Owner)>();

        for (var op = 0; op < Operations; op++)
        {
            var roll = _random.Next(100);
            // Out of 100 rolls about 40 load, 45 release, 5 destroy an owner and 10 run an unload
            // pass. While nothing is held, a roll from 40 to 84 falls through to the next test and
            // destroys an owner instead.
            if (roll < 40)
            {
                var path = paths[_random.Next(paths.Count)];
                var owner = owners[_random.Next(owners.Count)];
                var asset = manager.Load(path)!;
                Assert.Equal(path, asset.Require<TextAsset>(owner)!.Text);
                held.Add((asset, owner));
                Own(model, asset, owner, true);
            }
            else if (roll < 85 && held.Count > 0)
            {
                var index = _random.Next(held.Count);
                var (asset, owner) = held[index];
                // Moving the last entry into the gap avoids shifting the list; the order of held
                // does not matter because picks are random.
                held[index] = held[^1];
                held.RemoveAt(held.Count - 1);
                asset.RemoveOwner(owner);
                Own(model, asset, owner, false);
            }
            else if (roll < 90)
            {
                var index = _random.Next(owners.Count);
                _fixture.Player.DestroyImmediate(owners[index]);
                // Destroying an owner must drop it from each bundle's count by itself. Its entries
                // stay in held, so a later release names a destroyed owner and must change
                // nothing.
                foreach (var set in model.Values)
                {
                    set.Remove(owners[index]);
                }

                owners[index] = new SceneObject("owner " + op);
            }
            else
            {
                UnloadUnused(manifest);
            }

            // Checking costs a walk over all bundles, so it runs on 101 of the 100,000 operations:
            // 0, 997, 1994 and so on up to 99,700.
            if (op % 997 == 0)
            {
                CheckCounts(manifest, model);
                CheckEngineBundles(manifest);
            }
        }

        foreach (var (asset, owner) in held)
        {
            asset.RemoveOwner(owner);
        }

        owners.ForEach(_fixture.Player.DestroyImmediate);
        // The body is empty because the condition does the work. One pass is not enough: a library
        // keeps its count while a bundle needing it is loaded, and a first pass may just use up a
        // bundle's grace.
        while (UnloadUnused(manifest))
        {
        }

        var bundles = manifest.GetBundles();
        Assert.All(bundles, b => Assert.Equal(0, b.GetReferCount(false, false)));
        Assert.All(bundles, b => Assert.Equal(0, b.loadingRefer));
        // The common bundle stays loaded with a count of 0, unlike the others.
        Assert.Equal(["comm.ab"], bundles.Where(b => b.isLoaded).Select(b => b.bundleName));
        CheckEngineBundles(manifest);
        Assert.DoesNotContain(_fixture.EngineLog.Lines, l => l.Text.Contains("already loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Libraries are dependence bundles, each needing the ones before it at random; the others
    /// need some libraries, and their assets link assets of earlier bundles. Every text asset
    /// holds its own source path.
    /// </summary>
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
                // Each candidate library is taken with a chance of one in three. lib3 can need
                // lib0 to lib2 and b6 any of the six, so needs point backwards and cannot form a
                // ring.
                var needs = Enumerable.Range(0, Math.Min(i, Libraries)).Where(_ => _random.Next(3) == 0).Select(l => "lib" + l + ".ab").ToArray();
                // Copied before this bundle adds its own paths, so a link can reach earlier
                // bundles but not its own, which keeps links free of rings.
                var earlier = paths.ToArray();
                set.Bundle(name, b =>
                {
                    b.Type(library ? AssetBuildType.dependence : AssetBuildType.single).DependsOn(needs);
                    for (var a = 0; a < AssetsPerBundle; a++)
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

    private static void Own(Dictionary<Bundle, HashSet<SceneObject>> model, AssetObject asset, SceneObject owner, bool add)
    {
        foreach (var bundle in asset.bundle.GetDependenceBundles())
        {
            if (!model.TryGetValue(bundle, out var set))
            {
                model[bundle] = set = new HashSet<SceneObject>();
            }

            if (add)
            {
                set.Add(owner);
            }
            else
            {
                set.Remove(owner);
            }
        }
    }

    /// <summary>
    /// One pass as the manager's automatic one makes it: a loaded bundle's grace is used up
    /// first, and the bundle unloaded when its count is 0 or less. Answers whether it changed anything.
    /// </summary>
    private static bool UnloadUnused(AssetManifest manifest)
    {
        var changed = false;
        foreach (var bundle in manifest.GetBundleCollector()!.GetCurrentAssets())
        {
            if (!bundle.isLoaded)
            {
                continue;
            }

            // Read before GetReferCount, since that call uses up the grace. A pass that merely
            // ends a grace still counts as a change, or the final loop would stop too early.
            changed |= bundle.firstTimeLoaded;
            if (bundle.GetReferCount(true, true) <= 0)
            {
                bundle.Unload(false);
                // Judged by the state after the call, because a bundle may stay loaded, as the
                // common one does; counting the attempt would keep the final loop running forever.
                changed |= !bundle.isLoaded;
            }
        }

        return changed;
    }

    private static void CheckCounts(AssetManifest manifest, Dictionary<Bundle, HashSet<SceneObject>> model)
    {
        foreach (var bundle in manifest.GetBundleCollector()!.GetCurrentAssets())
        {
            var owned = model.TryGetValue(bundle, out var set) ? set.Count : 0;
            // A dependence bundle with a live parent answers the fixed 888 whatever its owners:
            // with 3 owners it gives 888 while a parent lives and 3 afterwards.
            var expected = bundle.bundleType == AssetBuildType.dependence && bundle.IsParentAlive() ? 888 : owned;
            Assert.Equal(expected, bundle.GetReferCount(false, false));
            Assert.Equal(0, bundle.loadingRefer);
        }
    }

    /// <summary>The engine holds exactly the bundles the framework counts as loaded, each once.</summary>
    private static void CheckEngineBundles(AssetManifest manifest)
    {
        var engine = EngineBundle.GetAllLoadedBundles().Select(b => b.BundleName).ToList();
        Assert.Equal(engine.Count, engine.Distinct(StringComparer.Ordinal).Count());
        var framework = manifest.GetBundleCollector()!.GetCurrentAssets().Where(b => b.isLoaded).Select(b => b.bundleName);
        Assert.Equal(framework.Order(StringComparer.Ordinal), engine.Order(StringComparer.Ordinal));
    }
}
