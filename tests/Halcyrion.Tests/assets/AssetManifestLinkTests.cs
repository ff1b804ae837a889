/*
 * Pins down the order in which EachBundleForAsset reports bundles when an asset links to other
 * assets. A test builds manifest bytes with ManifestBuilder, opens them and hands a start asset to
 * Walk, which collects the bundle names its callback receives. The cases cover a plain link, a
 * cycle, a diamond and missing records. Messages are read from AssetLogLines after the walk, since
 * the walk is what produces them.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.assets;

public sealed class AssetManifestLinkTests : IDisposable
{
    private readonly TestPlayer _test = new(PlatformKind.Desktop);

    public void Dispose() => _test.Dispose();

    [Fact]
    public void EachBundleForAsset_CallsDependenciesThenTheBundle_ThenEachLinkedAssetsBundles()
    {
        var manifest = ManifestBuilder.Open(AssetManifestTests.Sample().Build());
        var asset = manifest.FindAsset("Assets/ui/icon.png")!;

        var called = Walk(manifest, asset);

        // The linked frame lives in comm.ab, which ui.ab depends on too: it is called twice.
        Assert.Equal(["comm.ab", "ui.ab", "comm.ab"], called);
        Assert.Empty(AssetLogLines.Of());
    }

    [Fact]
    public void LinksThatLeadBack_AreFollowedOnce()
    {
        // Both assets link to themselves as well as to each other, so the walk has to end on a
        // self link and on a two-step cycle.
        var manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("a.ab", AssetBuildType.single, AssetLoadType.Unknown, ["a"])
            .Bundle("b.ab", AssetBuildType.single, AssetLoadType.Unknown, ["b"])
            .Asset("Assets/a", "a", "a.ab", "Assets/b", "Assets/a")
            .Asset("Assets/b", "b", "b.ab", "Assets/a", "Assets/b")
            .Build());

        Assert.Equal(["a.ab", "b.ab"], Walk(manifest, manifest.FindAsset("Assets/a")!));
    }

    [Fact]
    public void AnAssetReachedByTwoPaths_HasItsBundlesCalledOncePerPath()
    {
        // a links b and c, both of which link d: a diamond, not a cycle.
        var manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("a.ab", AssetBuildType.single, AssetLoadType.Unknown, ["a"])
            .Bundle("b.ab", AssetBuildType.single, AssetLoadType.Unknown, ["b"])
            .Bundle("c.ab", AssetBuildType.single, AssetLoadType.Unknown, ["c"])
            .Bundle("d.ab", AssetBuildType.single, AssetLoadType.Unknown, ["d"])
            .Asset("Assets/a", "a", "a.ab", "Assets/b", "Assets/c")
            .Asset("Assets/b", "b", "b.ab", "Assets/d")
            .Asset("Assets/c", "c", "c.ab", "Assets/d")
            .Asset("Assets/d", "d", "d.ab", "Assets/a")
            .Build());

        // The walk is depth first: a, b, d below b, then c and d again below c. The link from d
        // back to a adds nothing, because a is still on the path being walked, while b's visit to
        // d is over when c reaches it.
        Assert.Equal(["a.ab", "b.ab", "d.ab", "c.ab", "d.ab"], Walk(manifest, manifest.FindAsset("Assets/a")!));
    }

    [Fact]
    public void MissingRecords_AreSkipped_AndMissingBundlesReported()
    {
        var manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("a.ab", AssetBuildType.single, AssetLoadType.Unknown, ["a"], "gone.ab")
            .Asset("Assets/a", "a", "a.ab", "Assets/no-record", "Assets/no-bundle")
            .Asset("Assets/no-bundle", "x", "nowhere.ab")
            .Build());

        Assert.Equal(["a.ab"], Walk(manifest, manifest.FindAsset("Assets/a")!));
        // The link without an asset record leaves no message. The gone.ab error comes first
        // because the dependencies of a.ab are resolved before the links of Assets/a are followed.
        Assert.Equal(
            [
                (MessageType.ERROR, "FindDependenceBundles a.ab depends on gone.ab, which has no bundle record."),
                (MessageType.ERROR, "EachBundleForAsset linked asset Assets/no-bundle has no bundle record."),
            ],
            AssetLogLines.Of());
    }

    private static List<string> Walk(AssetManifest manifest, Asset asset)
    {
        var called = new List<string>();
        // Starts from the bundle of the asset's first build path, which must have a record.
        manifest.EachBundleForAsset(asset, manifest.FindBundle(asset, out _)!, b => called.Add(b.bundleName));
        return called;
    }
}
