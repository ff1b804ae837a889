/*
 * Checks when a Bundle counts as in use, which decides whether it may be unloaded. GetReferCount
 * weighs loads in flight, the one-time grace after loading, living dependants and registered
 * owners, and the tests set these up directly on bundles from a small manifest. Owners are
 * registered through a bundle or one of its AssetObjects, and reach the dependencies in the second
 * case. Parents are added by hand with AddParent, since nothing is actually loaded here. Other
 * tests cover owner slots, shared asset objects and granting the grace again.
 */
using System.Runtime.CompilerServices;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

public sealed class BundleReferenceTests : IDisposable
{
    private readonly LoaderFixture _fixture = new();
    private readonly AssetManifest _manifest;

    public BundleReferenceTests()
    {
        _manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("base.ab", AssetBuildType.dependence, AssetLoadType.Text, ["base/a.txt"])
            .Bundle("single.ab", AssetBuildType.single, AssetLoadType.Text, ["single/a.txt"])
            .Bundle("top.ab", AssetBuildType.single, AssetLoadType.Text, ["top/a.txt", "top/b.txt"], "base.ab")
            .Bundle("cycle1.ab", AssetBuildType.dependence, AssetLoadType.Text, [])
            .Bundle("cycle2.ab", AssetBuildType.dependence, AssetLoadType.Text, [])
            .Build());
        // The fixture is created by a field initializer, so it is ready before this line puts the
        // manifest under test in place as a service.
        Service.Set(_manifest);
    }

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, int, bool, bool, bool, string?, int, int, bool> ReferCountRules => new()
    {
        // bundle, loads in flight, grace, firstTimeCheck, needResetFirstTime, dependant state, owners -> count, grace after
        { "single.ab", 1, true, true, true, null, 3, 666, true },
        { "single.ab", 0, true, true, true, null, 3, int.MaxValue, false },
        { "single.ab", 0, true, true, false, null, 0, int.MaxValue, true },
        { "single.ab", 0, true, false, true, null, 2, 2, true },
        { "single.ab", 0, false, true, true, null, 0, 0, false },
        { "base.ab", 0, false, true, true, "loaded", 0, 888, false },
        { "base.ab", 0, false, true, true, "grace", 0, 888, false },
        { "base.ab", 0, false, true, true, "owned", 0, 888, false },
        { "base.ab", 0, false, true, true, "in flight", 0, 888, false },
        { "base.ab", 0, false, true, true, "gone", 1, 1, false },
        { "single.ab", 0, false, true, true, "loaded", 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(ReferCountRules))]
    public void GetReferCount_AnswersTheFirstRuleThatApplies(
        string name, int inFlight, bool grace, bool firstTimeCheck, bool needReset, string? dependant, int owners, int expected, bool graceAfter)
    {
        var bundle = _manifest.FindBundle(name)!;
        var keep = new List<SceneObject>();
        for (var i = 0; i < owners; i++)
        {
            keep.Add(new SceneObject("owner " + i));
            bundle.AddOwner(keep[^1]);
        }

        if (dependant is not null)
        {
            var top = _manifest.FindBundle("top.ab")!;
            bundle.AddParent(top);
            // Setting isLoaded to true also grants the grace, so firstTimeLoaded has to be set
            // after it. With "gone" no state is set, and the dependant counts as dead.
            top.isLoaded = dependant == "loaded";
            top.firstTimeLoaded = dependant == "grace";
            top.loadingRefer = dependant == "in flight" ? 1 : 0;
            if (dependant == "owned")
            {
                keep.Add(new SceneObject("dependant's owner"));
                top.AddOwner(keep[^1]);
            }
        }

        bundle.loadingRefer = inFlight;
        bundle.firstTimeLoaded = grace;

        Assert.Equal(expected, bundle.GetReferCount(firstTimeCheck, needReset));
        Assert.Equal(graceAfter, bundle.firstTimeLoaded);
        if (dependant == "grace")
        {
            // The dependant's grace is looked at, never used up.
            Assert.True(_manifest.FindBundle("top.ab")!.firstTimeLoaded);
        }
    }

    [Fact]
    public void AFreshlyLoadedBundle_UsesItsGraceOnce()
    {
        var bundle = _manifest.FindBundle("single.ab")!;
        // Loading grants the grace. The first check below merely looks at it, the second uses it
        // up, and the third falls through to the owner count of 0.
        bundle.isLoaded = true;

        Assert.Equal(int.MaxValue, bundle.GetReferCount(true, false));
        Assert.Equal(int.MaxValue, bundle.GetReferCount(true, true));
        Assert.Equal(0, bundle.GetReferCount(true, true));
    }

    [Fact]
    public void ADependenceBundle_CountsItsDependant_UntilThatOneIsUnloadedAndUnused()
    {
        var top = _manifest.FindBundle("top.ab")!;
        var dependency = _manifest.FindBundle("base.ab")!;
        dependency.AddParent(top);
        dependency.isLoaded = true;
        top.isLoaded = true;
        // Uses up the dependency's own grace, which would otherwise hide the rule about
        // dependants.
        Assert.Equal(int.MaxValue, dependency.GetReferCount(true, true));

        Assert.Equal(888, dependency.GetReferCount(true, true));
        // Being unloaded is not enough: the dependant still has its grace, which keeps the
        // dependency counted until it is cleared too.
        top.isLoaded = false;
        Assert.Equal(888, dependency.GetReferCount(true, true));
        top.firstTimeLoaded = false;
        Assert.Equal(0, dependency.GetReferCount(true, true));
    }

    [Fact]
    public void DependenceBundlesThatAreEachOthersParents_EndTheirWalk()
    {
        var one = _manifest.FindBundle("cycle1.ab")!;
        var two = _manifest.FindBundle("cycle2.ab")!;
        one.AddParent(two);
        two.AddParent(one);

        Assert.Equal(0, one.GetReferCount(true, true));
        Assert.False(two.IsParentAlive());

        var owner = new SceneObject("owner");
        two.AddOwner(owner);
        // The owner on two makes it a living parent of one, hence 888. Seen from two, parent one
        // is alive only through two itself, which does not count, so two falls back to its single
        // owner.
        Assert.Equal(888, one.GetReferCount(true, true));
        Assert.Equal(1, two.GetReferCount(true, true));
    }

    [Fact]
    public void AnOwner_IsRegisteredOnce_WithTheBundleAndEachDependency_AndRemovedFromAllOfThem()
    {
        var top = _manifest.FindBundle("top.ab")!;
        var dependency = _manifest.FindBundle("base.ab")!;
        var asset = top.ReadyAssetObject("top/a.txt");
        var owner = new SceneObject("owner");

        asset.AddOwner(owner);
        asset.AddOwner(owner);
        // A different asset of the same bundle, yet no new entry: registration is per bundle and
        // owner, not per asset.
        top.ReadyAssetObject("top/b.txt").AddOwner(owner);

        Assert.Single(top.references);
        Assert.Single(dependency.references);
        Assert.Equal(1, top.GetReferCount(false, false));
        Assert.Equal(1, dependency.GetReferCount(false, false));

        asset.RemoveOwner(owner);
        Assert.Equal(0, top.GetReferCount(false, false));
        Assert.Equal(0, dependency.GetReferCount(false, false));
        // Removal empties the slot but keeps it in the list, so the length of references is not a
        // count of owners.
        Assert.Single(top.references);
    }

    [Fact]
    public void AnOwnerDestroyedButNotCollected_IsNeitherCountedNorReused_AndItsSlotIsReusedOnceCollected()
    {
        var bundle = _manifest.FindBundle("single.ab")!;
        var destroyed = new SceneObject("destroyed");
        bundle.AddOwner(destroyed);
        _fixture.Player.DestroyImmediate(destroyed);

        Assert.Equal(0, bundle.GetReferCount(false, false));
        var second = new SceneObject("second");
        bundle.AddOwner(second);
        // The destroyed owner no longer counts, but its object still exists, so its slot is not
        // free and the list grows to 2.
        Assert.Equal(2, bundle.references.Count);

        AddCollectedOwner(bundle);
        Collect();
        var third = new SceneObject("third");
        bundle.AddOwner(third);

        // The collected owner had brought the list to 3, and the third owner takes over its slot.
        // Of the three entries, second and third are alive.
        Assert.Equal(3, bundle.references.Count);
        Assert.Equal(2, bundle.GetReferCount(false, false));
        // Keeps the destroyed object from being collected earlier, which would free its slot and
        // spoil the counts above.
        GC.KeepAlive(destroyed);
    }

    [Fact]
    public void AnOwnerThatIsNone_IsNeverRegistered_AndRequireOfAnotherType_StillRegistersTheOwner()
    {
        var bundle = _manifest.FindBundle("single.ab")!;
        var gone = new SceneObject("gone");
        _fixture.Player.DestroyImmediate(gone);
        var asset = bundle.ReadyAssetObject("single/a.txt", new Halcyrion.Engine.Content.TextAsset("text"));

        asset.AddOwner(gone);
        Assert.Empty(bundle.references);

        var owner = new SceneObject("owner");
        // A type mismatch returns null but still registers the owner, so the caller has to release
        // it even after a failed Require.
        Assert.Null(asset.Require<Halcyrion.Engine.Rendering.Texture2D>(owner));
        Assert.Equal(1, bundle.GetReferCount(false, false));
        Assert.Equal("text", asset.Require<Halcyrion.Engine.Content.TextAsset>(owner)!.Text);
        Assert.Single(bundle.references);
    }

    [Fact]
    public void BuildPathsThatDifferInCase_ShareOneAssetObject_AndPathsBeyondTheSlotsGetSlotsOfTheirOwn()
    {
        var bundle = _manifest.FindBundle("single.ab")!;

        var first = bundle.ReadyAssetObject("single/a.txt");
        Assert.Same(first, bundle.ReadyAssetObject("SINGLE/A.TXT"));
        // The manifest lists one path for single.ab, so this one and the next go beyond the
        // prepared slots.
        var extra = bundle.ReadyAssetObject("single/not-listed.txt");
        var another = bundle.ReadyAssetObject("single/also-not-listed.txt");

        Assert.NotSame(first, extra);
        Assert.NotSame(extra, another);
        Assert.Same(extra, bundle.ReadyAssetObject("single/not-listed.txt"));
        Assert.Equal([first, extra, another], bundle.objects.Take(3));
    }

    [Fact]
    public void ResetFirstTimeLoaded_GrantsTheGraceToEveryBundleOfTheList_LoadedOrNot()
    {
        var list = _manifest.FindDependenceBundles(_manifest.FindBundle("top.ab")!);
        list[1].isLoaded = true;
        // Dependencies come first, so index 1 is top.ab: loaded with its grace spent. Index 0,
        // base.ab, was never loaded, and both must end up with the grace.
        list[1].firstTimeLoaded = false;

        Halcyrion.AssetManager.Assets.Extension.ResetFirstTimeLoaded(list);
        // A null list must be accepted without an exception.
        Halcyrion.AssetManager.Assets.Extension.ResetFirstTimeLoaded(null);

        Assert.All(list, b => Assert.True(b.firstTimeLoaded));
    }

    /// <summary>
    /// Inlining could leave a reference to the owner in the caller's frame and keep it from being
    /// collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddCollectedOwner(Bundle bundle)
    {
        var owner = new SceneObject("collected");
        bundle.AddOwner(owner);
        _fixture.Player.DestroyImmediate(owner);
    }

    private static void Collect()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection can then reclaim the objects.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
