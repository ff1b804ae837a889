/*
 * Checks how a split controller gives a newly instantiated object back the assets that were
 * stripped from its components. The constructor registers the type names and publishes the split
 * type table before a test packs or loads anything. Each test then calls Pack to build the bundles
 * and MakeHero to load and instantiate the prefab, and looks at the restored components or at the
 * reference counts of the bundles behind them.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets.split;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

public sealed class SplitControllerTests : IDisposable
{
    private readonly LoaderFixture _fixture = new(registerServices: false);
    /// <summary>
    /// This class owns the bundle, because PublishTable leaves unloading to its caller; Dispose
    /// does so before it takes down the fixture.
    /// </summary>
    private readonly EngineBundle _table;

    public SplitControllerTests()
    {
        SplitContent.RegisterTypes();
        _table = SplitContent.PublishTable(SplitContent.AllProcessers);
    }

    public void Dispose()
    {
        _table.Unload(true);
        _fixture.Dispose();
    }

    /// <summary>
    /// Builds one entry of splitComponents. The order of the paths counts: for the animator the
    /// first is the controller and the second the avatar, and an empty path leaves its asset null.
    /// </summary>
    private static FieldValue Linker(FieldValue component, params string[] paths) => FieldValue.Record(
    [
        new("component", component),
        new("linkAssets", FieldValue.Array(paths.Select(static p => (FieldValue)p).ToArray())),
    ]);

    /// <summary>
    /// A hero whose animator, two audio sources, mesh filter and image were stripped, with the
    /// assets in bundles of their own; one linker names a component the template lost, one has
    /// no path list, one a path no bundle has.
    /// </summary>
    private void Pack()
    {
        var hero = new ObjectDescription("hero");
        var split = hero.AddComponent(nameof(SplitController));
        var animator = hero.AddComponent(nameof(Animator));
        var playing = hero.AddComponent(nameof(AudioSource));
        var silent = hero.AddComponent(nameof(AudioSource));
        // Disabled so that the test can tell restoring a clip from playing it: both sources get
        // the clip, but only the enabled one may start.
        silent.Enabled = false;
        var filter = hero.AddComponent(nameof(MeshFilter));
        var image = hero.AddComponent(nameof(FancyImage));
        // The entry without a component comes first and the missing mesh sits before the image, so
        // the good entries show that a bad one does not end the loop. The last entry names the
        // filter again but has no linkAssets field.
        split.Fields["splitComponents"] = FieldValue.Array(
            FieldValue.Record([new("component", FieldValue.None)]),
            Linker(FieldValue.Reference(hero, animator), "Assets/anim/hero.controller", ""),
            Linker(FieldValue.Reference(hero, playing), "Assets/sound/step.wav"),
            Linker(FieldValue.Reference(hero, silent), "Assets/sound/step.wav"),
            Linker(FieldValue.Reference(hero, filter), "Assets/mesh/missing.mesh"),
            Linker(FieldValue.Reference(hero, image), ""),
            FieldValue.Record([new("component", FieldValue.Reference(hero, filter))]));

        // Both audio sources draw on the one clip in sound.ab, which matters for the reference
        // count checked later. The controller is packed as the derived kind, not as a plain
        // AnimatorController.
        _fixture.Pack(set => set
            .Bundle("hero.ab", b => b.Prefab("hero", hero, "Assets/hero.prefab"))
            .Bundle("anim.ab", b => b.Data("hero", new DataAssetDescription(nameof(OverrideController)), "Assets/anim/hero.controller"))
            .Bundle("sound.ab", b => b.AudioClip("step", new AudioClip(1, 8000, new float[8]), "Assets/sound/step.wav")));
    }

    private SceneObject MakeHero()
    {
        // The prefab is required on behalf of this separate object, not the hero, so destroying
        // the hero puts only the hero's own references to the test.
        var owner = new SceneObject("loader");
        var prefab = AssetManager.Instance.Load("Assets/hero.prefab")!.Require<PrefabAsset>(owner)!;
        return Instantiator.Instantiate(prefab);
    }

    private static Bundle Record(string name) => AssetManager.Instance.manifest!.FindBundle(name)!;

    [Fact]
    public void Bind_RestoresEveryListedComponent_SkippingWhatIsMissing()
    {
        Pack();

        var hero = MakeHero();

        var animator = hero.GetComponent<Animator>()!;
        // IsType demands the exact type, so this shows that the derived controller arrives as
        // itself.
        Assert.IsType<OverrideController>(animator.Controller);
        Assert.Null(animator.Avatar);
        var sources = hero.GetComponents<AudioSource>();
        Assert.All(sources, s => Assert.Equal("step", s.Clip!.Name));
        Assert.True(sources[0].IsPlaying);
        Assert.False(sources[1].IsPlaying);
        Assert.Null(hero.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Null(hero.GetComponent<FancyImage>()!.Sprite);
        // The missing path is logged as an error instead of thrown, which lets the remaining
        // entries be handled.
        Assert.Contains(_fixture.AssetLines, l => l == (MessageType.ERROR, "Sync Load cant found bundle with sourcePath : Assets/mesh/missing.mesh"));
    }

    [Fact]
    public void TheRestoredAssetsBundles_AreOwnedByTheObject_AndFreedWithIt()
    {
        Pack();
        var hero = MakeHero();

        Assert.Equal(1, Record("anim.ab").GetReferCount(false, false));
        // The count is 1 although two audio sources use the clip, so the bundle is counted once
        // for the owning object and not once per component.
        Assert.Equal(1, Record("sound.ab").GetReferCount(false, false));

        _fixture.Player.Destroy(hero);
        // A frame runs before the counts are read, so that a destruction put off to the frame's
        // end has taken effect.
        _fixture.Player.RunFrames(1);

        Assert.Equal(0, Record("anim.ab").GetReferCount(false, false));
        Assert.Equal(0, Record("sound.ab").GetReferCount(false, false));
    }
}
