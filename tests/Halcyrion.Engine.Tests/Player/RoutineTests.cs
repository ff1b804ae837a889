/*
 * Runs routines on a virtual clock that moves only when a test steps the player, so each wait can
 * be pinned to an exact frame number. A test starts an iterator on a component, runs a number of
 * frames of a given length, and then checks a journal, a poll count or the routine's IsDone. The
 * iterators at the end of the class supply the usual bodies: one wait, an endless loop, and a
 * failure after one frame. Starting a routine already runs it up to its first yield, so frame
 * counts begin from that point.
 */
using System.Collections;

namespace Halcyrion.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void Waits_EndOnTheVirtualClock()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var host = new SceneObject("host").AddComponent<ActionComponent>();
        var marks = new List<(string What, int Frame)>();
        var flag = false;

        IEnumerator Body()
        {
            // Reached during StartRoutine at frame 0, so at 0.1 s per frame the one-second wait
            // ends in frame 10.
            yield return new WaitSeconds(1f);
            marks.Add(("scaled", player.Time.FrameCount));
            // Set from inside the routine in frame 10, so the next wait begins with scaled time
            // already frozen; 0.5 s of real time at 0.1 s per frame then ends in frame 15.
            player.Time.TimeScale = 0f;
            yield return new WaitRealSeconds(0.5f);
            marks.Add(("real", player.Time.FrameCount));
            yield return new WaitUntil(() => flag);
            marks.Add(("until", player.Time.FrameCount));
        }

        host.StartRoutine(Body());
        // Nine frames make only 0.9 s, so nothing may be marked yet; the tenth completes the
        // second.
        player.RunFrames(9, 0.1f);
        Assert.Empty(marks);
        player.RunFrames(1, 0.1f);
        Assert.Equal(("scaled", 10), marks[0]);

        // Scaled time is frozen now; the real-time wait still ends.
        player.RunFrames(5, 0.1f);
        Assert.Equal(("real", 15), marks[1]);

        // Frames 16 to 18 poll a false flag and must leave the routine waiting. The flag is set
        // between frames, so the first poll to see it is in frame 19.
        player.RunFrames(3, 0.1f);
        Assert.Equal(2, marks.Count);
        flag = true;
        player.Step(0.1f);
        Assert.Equal(("until", 19), marks[2]);
    }

    [Fact]
    public void ScaledWait_NeverEndsAtTimeScaleZero()
    {
        using var test = new TestPlayer();
        test.Player.Time.TimeScale = 0f;
        var routine = new SceneObject("host").AddComponent<ActionComponent>().StartRoutine(WaitOnce(new WaitSeconds(0.1f)));
        // One hundred unscaled seconds pass against a wait of 0.1 s, which rules out a wait that
        // counts real time.
        test.Player.RunFrames(100, 1f);
        Assert.False(routine.IsDone);
    }

    [Fact]
    public void NestedRoutines_RunInsideTheOuterOne_AndARoutineCanWaitForAnother()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var host = new SceneObject("host").AddComponent<ActionComponent>();

        IEnumerator Inner()
        {
            journal.Add("inner:1");
            yield return null;
            journal.Add("inner:2");
        }

        IEnumerator Outer()
        {
            journal.Add("outer:start");
            // Yielding the bare iterator runs it as part of this routine, while the StartRoutine
            // call below makes a separate routine that this one merely waits for.
            yield return Inner();
            journal.Add("outer:after-inner");
            var other = host.StartRoutine(Inner());
            yield return other;
            journal.Add("outer:after-other");
        }

        var outer = host.StartRoutine(Outer());
        // No frame has run yet: starting the outer routine runs on into the inner one, up to the
        // inner one's first yield.
        Assert.Equal(new[] { "outer:start", "inner:1" }, journal);
        test.Player.Step(0.1f);
        // One frame does all of this: the inner iterator ends, the outer one resumes without
        // losing a frame, and the newly started routine runs to its first yield.
        Assert.Equal(new[] { "outer:start", "inner:1", "inner:2", "outer:after-inner", "inner:1" }, journal);
        test.Player.RunFrames(2, 0.1f);
        Assert.Equal("outer:after-other", journal[^1]);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void CustomYieldStep_IsPolledOncePerFrame()
    {
        using var test = new TestPlayer();
        var step = new CountingStep(pollsUntilDone: 3);
        var routine = new SceneObject("host").AddComponent<ActionComponent>().StartRoutine(WaitOnce(step));
        test.Player.RunFrames(2);
        // Starting the routine doesn't poll the step; otherwise the count would be 3 after two
        // frames.
        Assert.Equal(2, step.Polls);
        Assert.False(routine.IsDone);
        test.Player.Step(Player.DefaultFrameTime);
        Assert.Equal(3, step.Polls);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Routines_EndWithTheirComponent_AndWhenTheObjectIsDeactivated()
    {
        using var test = new TestPlayer();
        var first = new SceneObject("a");
        var second = new SceneObject("b");
        var onDestroyed = first.AddComponent<ActionComponent>().StartRoutine(Forever());
        var onDeactivated = second.AddComponent<ActionComponent>().StartRoutine(Forever());
        // Lets both routines pass a frame while their hosts are alive and active, so that what
        // ends them is the destruction or the deactivation.
        test.Player.Step(0.1f);

        test.Player.Destroy(first);
        second.SetActive(false);
        test.Player.Step(0.1f);

        Assert.True(onDestroyed.IsDone);
        Assert.True(onDeactivated.IsDone);
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndEnds_OthersGoOn()
    {
        using var test = new TestPlayer();
        var host = new SceneObject("host").AddComponent<ActionComponent>();
        var errors = 0;
        void OnLog(string text, string trace, LogLevel level) => errors += level == LogLevel.Error && text.Contains("routine failed") ? 1 : 0;
        // The event is static and outlives the test player, so the handler has to come off in the
        // finally block even when an assertion fails; otherwise it would go on counting during
        // later tests.
        EngineLog.LogReceived += OnLog;
        try
        {
            var failing = host.StartRoutine(FailAfterOneFrame());
            var healthy = host.StartRoutine(Forever());
            // The first frame makes one routine throw; the other two show that the healthy routine
            // keeps running and that the failure is logged once, not in every frame.
            test.Player.RunFrames(3);
            Assert.True(failing.IsDone);
            Assert.False(healthy.IsDone);
            Assert.Equal(1, errors);
        }
        finally
        {
            EngineLog.LogReceived -= OnLog;
        }
    }

    private static IEnumerator WaitOnce(object wait)
    {
        yield return wait;
    }

    private static IEnumerator Forever()
    {
        // Has no exit of its own, so IsDone can turn true only through something outside the body.
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator FailAfterOneFrame()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    /// <summary>
    /// Reading KeepWaiting advances the counter, so Polls tells how often the player asked. With
    /// pollsUntilDone 3 the reads give 1 &lt; 3 and 2 &lt; 3, both true, then 3 &lt; 3, false,
    /// which ends the wait on the third poll.
    /// </summary>
    private sealed class CountingStep : YieldStep
    {
        private readonly int _pollsUntilDone;

        public CountingStep(int pollsUntilDone) => _pollsUntilDone = pollsUntilDone;

        public int Polls { get; private set; }

        public override bool KeepWaiting => ++Polls < _pollsUntilDone;
    }
}
