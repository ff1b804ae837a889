/*
 * Runs each split processor directly on a fresh component, without the type table, and checks what
 * its asset list does to that component. SetAssets puts assets into the component by position and
 * kind, and GetAssets, where tested, reads them back in the order SetAssets accepts. Entries that
 * are null or of the wrong kind leave their slot empty instead of throwing. Several tests call
 * SetAssets repeatedly on one component, so later steps also show what replaces or survives the
 * earlier values.
 */
using System.Numerics;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.assets.split;

public sealed class SplitProcessorTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    private static T Add<T>()
        where T : Component, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    private static AnimationClip Clip(string name) => new() { Name = name };

    /// <summary>
    /// The columns are the case name, how many assets to pass, and whether controller and avatar
    /// end up set. The name is not just a label: the test reads its start and end to build the
    /// list, so renaming a row can change what it tests.
    /// </summary>
    public static TheoryData<string, int, bool, bool> AnimatorEntries => new()
    {
        // Entries: which kinds, and what the animator ends with.
        { "controller+avatar", 2, true, true },
        { "override+avatar", 2, true, true },
        { "controller+empty", 2, true, false },
        { "controller only (short list)", 1, true, false },
        { "no entries", 0, false, false },
        { "avatar+controller (swapped kinds)", 2, false, false },
    };

    [Theory]
    [MemberData(nameof(AnimatorEntries))]
    public void Animator_TakesAControllerOfAnyKindAndAnAvatar_EachOnlyInItsPlace(string entries, int count, bool hasController, bool hasAvatar)
    {
        var animator = Add<Animator>();
        AnimatorController controller = entries.StartsWith("override", StringComparison.Ordinal) ? new OverrideController() : new AnimatorController();
        var avatar = new Avatar();
        List<EngineAsset?> assets = entries.StartsWith("avatar", StringComparison.Ordinal) ? [avatar, controller]
            : entries.EndsWith("empty", StringComparison.Ordinal) ? [controller, null]
            : [controller, avatar];

        // Take shortens the list for the rows with fewer entries: "controller only" builds
        // controller and avatar, then passes one, so the avatar place is missing rather than null.
        new SplitAnimator().SetAssets(animator, assets.Take(count).ToList());

        Assert.Equal(hasController ? controller : null, animator.Controller);
        Assert.Equal(hasAvatar ? avatar : null, animator.Avatar);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void AudioSource_StartsPlaying_OnlyWhenEnabledAndSetToPlayOnAwake(bool enabled, bool playOnAwake, bool plays)
    {
        var source = Add<AudioSource>();
        // Both flags must be set before SetAssets, since that call is where playing starts or not.
        // The clip is assigned in each case.
        source.Enabled = enabled;
        source.PlayOnAwake = playOnAwake;
        var clip = new AudioClip(1, 8000, new float[8]);

        new SplitAudioSource().SetAssets(source, [clip]);

        Assert.Same(clip, source.Clip);
        Assert.Equal(plays, source.IsPlaying);
    }

    [Fact]
    public void Image_TakesASprite_OrShowsATextureWhole_PivotedAtTheCentre()
    {
        var image = Add<Image>();
        var texture = new Texture2D(8, 4);
        var sprite = new Sprite(texture, new Rect(2, 1, 4, 2), Vector2.Zero);

        new SplitImage().SetAssets(image, [sprite]);
        Assert.Same(sprite, image.Sprite);

        new SplitImage().SetAssets(image, [texture]);
        Assert.Same(texture, image.Sprite!.Texture);
        // A bare texture is wrapped in a new sprite covering all of its 8 x 4 pixels.
        Assert.Equal(new Rect(0, 0, 8, 4), image.Sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);

        // A null entry clears the sprite left by the step before.
        new SplitImage().SetAssets(image, [null]);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void RawImage_TakesASpritesTextureAndArea_OrATextureKeepingItsArea()
    {
        var raw = Add<RawImage>();
        var atlas = new Texture2D(8, 4);
        new SplitRawImage().SetAssets(raw, [new Sprite(atlas, new Rect(2, 1, 4, 2), Vector2.Zero)]);

        Assert.Same(atlas, raw.Texture);
        // The sprite's pixel area is divided by the atlas size: 2/8, 1/4, 4/8 and 2/4 give (0.25,
        // 0.25, 0.5, 0.5).
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), raw.UvRect);

        var whole = new Texture2D(2, 2);
        new SplitRawImage().SetAssets(raw, [whole]);
        Assert.Same(whole, raw.Texture);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), raw.UvRect);

        // An asset of the wrong kind clears the texture, yet the area set by the first call still
        // stays.
        new SplitRawImage().SetAssets(raw, [new Mesh()]);
        Assert.Null(raw.Texture);
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), raw.UvRect);
    }

    [Fact]
    public void Animation_AddsEveryClipUnderItsName_ThenTheDefault_AndCleansBackToNothing()
    {
        var animation = Add<Animation>();
        var idle = Clip("idle");
        var run = Clip("run");
        var processer = new SplitAnimation();

        // The first entry is the default clip and the rest are the named clips, so idle appears
        // twice: once as default, once as a state. The null is skipped.
        processer.SetAssets(animation, [idle, idle, null, run]);

        Assert.Same(idle, animation.Clip);
        Assert.Equal(["idle", "run"], processer.GetClipNames(animation));
        // Reading back gives the default first, then the states. The null is gone, so four entries
        // went in and three come out.
        Assert.Equal([idle, idle, run], processer.GetAssets(animation)!);

        processer.CleanAssets(animation);
        Assert.Null(animation.Clip);
        Assert.Empty(animation.States);

        // An avatar in the default's place leaves Clip null, but the clips after it are still
        // added.
        processer.SetAssets(animation, [new Avatar(), run]);
        Assert.Null(animation.Clip);
        Assert.Same(run, animation.GetClip("run"));
    }

    [Theory]
    [InlineData("rock", true)]
    [InlineData("", false)]
    public void Meshes_AreRestored_AndOnlyNamedMeshesAreSplit(string meshName, bool split)
    {
        var mesh = new Mesh { Name = meshName };
        var filter = Add<MeshFilter>();
        var skinned = Add<SkinnedMeshRenderer>();

        new SplitMeshFilter().SetAssets(filter, [mesh]);
        new SplitSkinnedMeshRenderer().SetAssets(skinned, [mesh]);

        Assert.Same(mesh, filter.SharedMesh);
        Assert.Same(mesh, skinned.SharedMesh);
        // The list pattern matches only a list of exactly one asset, so a null answer counts as
        // not split. Restoring above works for both rows; only GetAssets depends on the name.
        Assert.Equal(split, new SplitMeshFilter().GetAssets(filter) is [var f] && f == mesh);
        Assert.Equal(split, new SplitSkinnedMeshRenderer().GetAssets(skinned) is [var s] && s == mesh);

        // An asset that is not a mesh clears the old one, after which there is nothing to split.
        new SplitMeshFilter().SetAssets(filter, [new Texture2D(1, 1)]);
        Assert.Null(filter.SharedMesh);
        Assert.Null(new SplitMeshFilter().GetAssets(filter));
    }
}
