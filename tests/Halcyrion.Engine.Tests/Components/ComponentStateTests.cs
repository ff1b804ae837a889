/*
 * Checks the state that scenes, animations, audio sources and static batches report, without
 * drawing or playing anything. Each test gets its own TestPlayer, while static batches live in a
 * static list that Dispose must empty as well.
 */
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Components;

namespace Halcyrion.Engine.Tests.Components;

public sealed class ComponentStateTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose()
    {
        StaticBatchingUtility.Reset();
        _test.Dispose();
    }

    [Fact]
    public void ActiveSceneBuildIndex_IsTheBuilderOrder_AndMinusOneForOtherScenes()
    {
        var player = _test.Player;
        // The order of registration gives the index: "Start" is 0 and "Level" is 1.
        player.RegisterScene("Start", static _ => { });
        player.RegisterScene("Level", static _ => { });
        Assert.Equal(-1, player.ActiveSceneBuildIndex);

        player.LoadScene("Level");
        player.RunFrames(1);
        Assert.Equal(1, player.ActiveSceneBuildIndex);

        // A name that was never registered can still be asked for, but it has no place in the
        // build order and gives -1.
        player.LoadScene("FromABundle");
        player.RunFrames(1);
        Assert.Equal(-1, player.ActiveSceneBuildIndex);
    }

    [Fact]
    public void Animation_KeepsOneStatePerName_InTheOrderAdded()
    {
        var animation = new SceneObject("a").AddComponent<Animation>();
        var walk = new AnimationClip();
        var run = new AnimationClip();

        animation.AddClip(walk, "move");
        animation.AddClip(run, "run");
        // Reusing the name replaces the clip but keeps the state's place, so "move" still comes
        // before "run".
        animation.AddClip(run, "move");
        Assert.Equal(["move", "run"], animation.States.Select(static s => s.Name));
        Assert.Same(run, animation.GetClip("move"));

        animation.RemoveClip("move");
        Assert.Null(animation.GetClip("move"));
        Assert.Single(animation.States);
    }

    [Fact]
    public void AudioSource_PlaysOnlyALiveClip()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);

        // Four mono samples at 8000 Hz last 0.5 ms; the state is read right after Play, with no
        // frame run in between.
        source.Clip = new AudioClip(1, 8000, new float[4]);
        source.Play();
        Assert.True(source.IsPlaying);

        source.Clip.Release();
        // Playing a released clip also ends the earlier playback, as IsPlaying was true before
        // this call.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void StaticBatching_RecordsTheLiveObjectsUnderTheirRoot()
    {
        var root = new SceneObject("root");
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        // Destroyed before Combine, so the batch has to leave it out when it records its objects.
        _test.Player.DestroyImmediate(gone);

        StaticBatchingUtility.Combine([kept, gone], root);

        var batch = Assert.Single(StaticBatchingUtility.Batches);
        Assert.Same(root, batch.Root);
        Assert.Equal([kept], batch.Objects);
    }
}
