/*
 * Checks the per-frame streams for the update and late update phases: where in the frame they
 * emit, and how they behave when a subscription is disposed. A recorder component shares the
 * journal, so its own callbacks mark the phase boundaries.
 */
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class FrameObservableTests
{
    [Fact]
    public void EveryUpdate_AndEveryLateUpdate_EmitTheFrameCountInTheirPhases_UntilDisposed()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        recorder.Journal = journal;

        var update = PlayerObservable.EveryUpdate().Subscribe(frame => journal.Add("update:" + frame));
        var late = PlayerObservable.EveryLateUpdate().Subscribe(frame => journal.Add("late:" + frame));
        test.Player.Step(0.1f);
        test.Player.Step(0.1f);
        // Both streams are let go between frames, so the third frame shows the recorder's entries
        // alone.
        update.Dispose();
        late.Dispose();
        test.Player.Step(0.1f);

        Assert.Equal(
            new[]
            {
                "r.Start", "r.Update", "update:1", "r.LateUpdate", "late:1",
                "r.Update", "update:2", "r.LateUpdate", "late:2",
                "r.Update", "r.LateUpdate",
            },
            journal);
    }

    [Fact]
    public void EveryUpdate_DisposedByAnEarlierHandlerOfTheSamePhase_IsNotCalledAgain()
    {
        using var test = new TestPlayer();
        var ticks = 0;
        IDisposable? second = null;
        // The second subscription doesn't exist yet here, hence the null check; it is assigned
        // before the first frame runs.
        using var first = PlayerObservable.EveryUpdate().Subscribe(_ => second?.Dispose());
        second = PlayerObservable.EveryUpdate().Subscribe(_ => ticks++);
        test.Player.RunFrames(2);
        // In frame 1 the first handler runs earlier and disposes the second, which must be skipped
        // even though its phase is already under way.
        Assert.Equal(0, ticks);
    }
}
