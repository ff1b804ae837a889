
/*
 * Checks what one Step of the player does and in which order. A frame runs posted actions, Start,
 * Update, the Updating event, waiting routines, LateUpdate, LateUpdating and Drawing, and then
 * carries out requested destructions. Most tests attach a Recorder, which writes its callbacks to
 * a shared journal, and compare the whole list, so a missing, extra or misplaced call fails. A
 * SceneObject is created without naming its player, so the TestPlayer has to exist first.
 */
namespace Halcyrion.Engine.Tests;

public class FrameLoopTests
{
    [Fact]
    public void Step_RunsOneFrameInItsOrder()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = journal;
        // Awake and OnEnable ran inside AddComponent, before the journal was attached.
        journal.Add("added");
        player.Post(() => journal.Add("posted"));
        player.Updating += () => journal.Add("Updating");
        player.LateUpdating += () => journal.Add("LateUpdating");
        player.Drawing += () => journal.Add("Drawing");
        // StartRoutine runs the routine up to its first yield straight away, which is why
        // "routine:first" comes before "posted" even though the post was made earlier.
        recorder.StartRoutine(Steps(journal));
        player.Step(0.1f);

        Assert.Equal(
            new[]
            {
                "added", "routine:first", "posted", "r.Start", "r.Update", "Updating", "routine:second",
                "r.LateUpdate", "LateUpdating", "Drawing",
            },
            journal);
    }

    [Fact]
    public void AddComponent_RunsAwakeAndOnEnableAtOnce_AndStartOnTheNextFrame()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        // On an inactive object AddComponent holds back Awake and OnEnable, which leaves time to
        // attach the journal before they run.
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        recorder.Journal = journal;
        Assert.Empty(journal);

        obj.SetActive(true);
        // Both callbacks ran inside SetActive, with no frame in between; only Start waits for
        // Step.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        test.Player.Step(0.1f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdate_AndStartsWhenEnabled()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        recorder.Journal = journal;
        // Disabling before the first frame reports OnDisable at once and keeps Start pending.
        recorder.Enabled = false;
        test.Player.RunFrames(2);
        Assert.Equal(new[] { "r.OnDisable" }, journal);

        recorder.Enabled = true;
        test.Player.Step(0.1f);
        // Start comes in the first frame after enabling, ahead of Update, although two frames had
        // already passed.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        recorder.Journal = journal;
        // This frame gets Start out of the way, so that the journal below holds only the frame
        // with the destruction.
        test.Player.Step(0.1f);
        journal.Clear();

        // Created after the recorder, so its Update follows "r.Update" in the same pass.
        var destroyer = new SceneObject("destroyer").AddComponent<ActionComponent>();
        destroyer.OnUpdate = () =>
        {
            // Destroy only notes the request. The child stays alive and still gets its LateUpdate,
            // then goes down with its parent at the end of the frame.
            test.Player.Destroy(parent);
            journal.Add("destroy requested, alive=" + child.IsAlive);
        };
        test.Player.Step(0.1f);

        Assert.Equal(new[] { "r.Update", "destroy requested, alive=True", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(Component.Alive(recorder));
        Assert.DoesNotContain(parent, test.Player.SceneObjects);
        Assert.Null(test.Player.Find("child"));
    }

    [Fact]
    public void Pass_SkipsComponentsAnEarlierCallbackDisabledOrDestroyed_AndLateUpdateSeesOnesItEnabled()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        // The actor is created first, so its Update runs before those of the three components it
        // changes.
        var actor = new SceneObject("actor").AddComponent<ActionComponent>();
        Recorder Add(string tag)
        {
            var recorder = new SceneObject(tag).AddComponent<Recorder>();
            recorder.Tag = tag;
            return recorder;
        }

        var disabled = Add("disabled");
        var destroyed = Add("destroyed");
        var enabled = Add("enabled");
        // Start runs for all of them here, while no journal is attached, so it can't appear in the
        // lists below.
        test.Player.Step(0.1f);
        enabled.Enabled = false;
        test.Player.Step(0.1f);
        foreach (var recorder in new[] { disabled, destroyed, enabled })
        {
            recorder.Journal = journal;
        }

        actor.OnUpdate = () =>
        {
            // Clearing the callback makes the actor act in one frame only.
            actor.OnUpdate = null;
            disabled.Enabled = false;
            // Unlike Destroy, this takes effect inside the call, so both teardown entries come
            // before "acted".
            test.Player.DestroyImmediate(destroyed.SceneObject);
            enabled.Enabled = true;
            journal.Add("acted");
        };
        test.Player.Step(0.1f);
        // The component enabled during the Update pass gets no Update in that frame but does take
        // part in LateUpdate, so the two passes decide separately who is called.
        Assert.Equal(
            new[] { "disabled.OnDisable", "destroyed.OnDisable", "destroyed.OnDestroy", "enabled.OnEnable", "acted", "enabled.LateUpdate" },
            journal);

        journal.Clear();
        disabled.Enabled = true;
        test.Player.Step(0.1f);
        // A component enabled between frames joins the next Update pass. It comes ahead of
        // "enabled", which was switched on earlier, so order follows creation and not enabling.
        Assert.Equal(
            new[] { "disabled.OnEnable", "disabled.Update", "enabled.Update", "disabled.LateUpdate", "enabled.LateUpdate" },
            journal);
    }

    [Fact]
    public void ThrowingCallbacks_AreLoggedWithStackTrace_AndTheLoopGoesOn()
    {
        using var test = new TestPlayer();
        var logged = new List<(string Text, string Trace, LogLevel Level)>();
        void OnLog(string text, string trace, LogLevel level) => logged.Add((text, trace, level));
        EngineLog.LogReceived += OnLog;
        try
        {
            var thrower = new SceneObject("t").AddComponent<ActionComponent>();
            // This throws in each frame, while the posted action below throws only once.
            thrower.OnUpdate = () => throw new InvalidOperationException("boom in update");
            var after = new SceneObject("after").AddComponent<ActionComponent>();
            var updates = 0;
            after.OnUpdate = () => updates++;
            test.Player.Post(() => throw new InvalidOperationException("boom in posted"));

            test.Player.RunFrames(2);

            Assert.Equal(2, updates);
            Assert.Contains(logged, l => l.Level == LogLevel.Error && l.Text.Contains("boom in posted"));
            var updateLines = logged.Where(l => l.Text.Contains("boom in update")).ToList();
            // Two entries for two frames show that a component which throws is logged again and
            // not switched off.
            Assert.Equal(2, updateLines.Count);
            Assert.All(updateLines, l => Assert.Equal(LogLevel.Error, l.Level));
            // The lambda is called from ActionComponent.Update, so that class name must appear in
            // the trace.
            Assert.All(updateLines, l => Assert.Contains(nameof(ActionComponent), l.Trace));
        }
        finally
        {
            EngineLog.LogReceived -= OnLog;
        }
    }

    [Fact]
    public void Post_FromAnotherThread_RunsOnTheMainThreadNextFrame()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var ranOn = new List<int>();
        // Four threads post 100 actions each, which gives the 400 expected below.
        var posters = Enumerable.Range(0, 4)
            .Select(_ => new Thread(() =>
            {
                for (var i = 0; i < 100; i++)
                {
                    // The list has no lock of its own; that works because the actions run on the
                    // main thread and not on the posting ones.
                    player.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
                }
            }))
            .ToList();
        posters.ForEach(t => t.Start());
        // Waiting for the threads ensures that all the posts are queued before the frame begins.
        posters.ForEach(t => t.Join());
        Assert.Empty(ranOn);

        player.Step(0.1f);
        Assert.Equal(400, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(player.MainThreadId, id));
    }

    [Fact]
    public void Post_FromAPostedAction_WaitsForTheNextFrame()
    {
        using var test = new TestPlayer();
        var frames = new List<int>();
        test.Player.Post(() =>
        {
            frames.Add(test.Player.Time.FrameCount);
            // Running the queue until it was empty would record 1 twice. The expected 1 and 2 show
            // that a frame takes only the actions posted before it began running them.
            test.Player.Post(() => frames.Add(test.Player.Time.FrameCount));
        });
        test.Player.RunFrames(2);
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void Time_FollowsTheFrameDeltasAndTheTimeScale()
    {
        using var test = new TestPlayer();
        var time = test.Player.Time;
        test.Player.RunFrames(10, 0.1f);
        time.TimeScale = 0.5f;
        test.Player.RunFrames(10, 0.1f);

        Assert.Equal(20, time.FrameCount);
        Assert.Equal(2.0, time.UnscaledTime, 5);
        // Ten frames of 0.1 at full speed give 1.0, and ten at half speed add 0.5, while unscaled
        // time reaches 2.0.
        Assert.Equal(1.5, time.Time, 5);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
    }

    [Fact]
    public void SmoothDeltaTime_StartsAtTheFirstFrame_AndEasesTowardsANewFrameTime()
    {
        using var test = new TestPlayer();
        var time = test.Player.Time;
        test.Player.RunFrames(1, 0.05f);
        // The first frame is taken as it is, not eased up from zero.
        Assert.Equal(0.05f, time.SmoothDeltaTime, 6);

        test.Player.RunFrames(1, 0.1f);
        // Each frame closes a fifth of the gap: 0.05 + 0.2 * (0.1 - 0.05) = 0.06.
        Assert.Equal(0.06f, time.SmoothDeltaTime, 6);

        test.Player.RunFrames(100, 0.1f);
        Assert.Equal(0.1f, time.SmoothDeltaTime, 5);
    }

    [Fact]
    public void FocusAndQuit_ReachLiveComponents_AndQuitDestroysEverything()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        recorder.Journal = journal;
        var quitting = 0;
        test.Player.Quitting += () => quitting++;
        test.Player.Step(0.1f);
        journal.Clear();

        test.Player.SetFocus(false);
        test.Player.Quit();
        // The second call must do nothing, so the event count stays at 1 and the teardown entries
        // appear once.
        test.Player.Quit();

        // These entries arrive without a Step: both calls reach the components directly.
        Assert.Equal(new[] { "r.Focus:False", "r.Quit", "r.OnDisable", "r.OnDestroy" }, journal);
        Assert.Equal(1, quitting);
        Assert.Empty(test.Player.SceneObjects);
    }

    /// <summary>
    /// Yielding null waits until the next time the player resumes routines, so a single Step
    /// reaches "routine:second".
    /// </summary>
    private static System.Collections.IEnumerator Steps(List<string> journal)
    {
        journal.Add("routine:first");
        yield return null;
        journal.Add("routine:second");
        yield return null;
    }
}
