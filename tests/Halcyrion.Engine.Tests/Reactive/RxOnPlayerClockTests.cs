/*
 * Checks how Rx operators behave when the player's frames drive them, or when a Subject alone
 * does. A test that needs a clock creates a TestPlayer, subscribes, and then moves time on with
 * Step or RunFrames. The outcome is recorded as a frame number or a journal entry, so the asserts
 * pin down the moment and the order of each notification as well as the fact that it came.
 */
using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

/// <summary>The Rx behaviour that the loaders build on, run on the player's schedulers.</summary>
public class RxOnPlayerClockTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Timeout_OnTheUnscaledScheduler_FiresAfter120SecondsOfPlayerTime_AtAnyTimeScale(float timeScale)
    {
        using var test = new TestPlayer();
        var player = test.Player;
        player.Time.TimeScale = timeScale;
        var never = new Subject<Unit>();
        var failedAt = 0;
        Exception? error = null;
        never.Timeout(TimeSpan.FromSeconds(120), PlayerScheduler.MainThreadIgnoreTimeScale)
            .Subscribe(_ => { }, e => (error, failedAt) = (e, player.Time.FrameCount));

        // 119 frames of one second stop one second short of the limit. Two more frames are then
        // run, so that failedAt can tell a timeout in frame 120 from one in frame 121.
        player.RunFrames(119, 1f);
        Assert.Null(error);
        player.RunFrames(2, 1f);
        Assert.IsType<TimeoutException>(error);
        Assert.Equal(120, failedAt);
        // Timeout also gives up its subscription to the source when it fires.
        Assert.False(never.HasObservers);
    }

    [Fact]
    public void Timeout_OnTheScaledScheduler_WaitsWhileTimeStandsStill()
    {
        using var test = new TestPlayer();
        test.Player.Time.TimeScale = 0f;
        Exception? error = null;
        new Subject<Unit>().Timeout(TimeSpan.FromSeconds(120), PlayerScheduler.MainThread).Subscribe(_ => { }, e => error = e);
        // 121 unscaled seconds pass, enough for a timeout on the other scheduler, but at scale 0
        // they add nothing to scaled time.
        test.Player.RunFrames(121, 1f);
        Assert.Null(error);
    }

    [Fact]
    public void Merge_OfCompletionOnlyStreams_CompletesWhenAllHave_AndAnEmptyMergeAtOnce()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var first = new Subject<Unit>();
        var second = new Subject<Unit>();
        var completedAt = 0;
        Observable.Merge(first, second)
            .ObserveOn(PlayerScheduler.MainThread)
            .Subscribe(_ => { }, () => completedAt = player.Time.FrameCount);

        first.OnCompleted();
        player.Step(0.1f);
        // Frames count from 1 here, so 0 can stand for "not completed yet".
        Assert.Equal(0, completedAt);
        second.OnCompleted();
        // ObserveOn queues the completion, so it is heard in the next step, frame 2, and not
        // inside OnCompleted.
        player.Step(0.1f);
        Assert.Equal(2, completedAt);

        var emptyDone = false;
        // Without ObserveOn the empty merge completes inside Subscribe, so no frame has to run.
        Observable.Merge(Array.Empty<IObservable<Unit>>()).Subscribe(_ => { }, () => emptyDone = true);
        Assert.True(emptyDone);
    }

    [Fact]
    public void CompletedSubject_ReplaysItsCompletionToLateSubscribers()
    {
        var subject = new Subject<Unit>();
        subject.OnCompleted();
        var completed = false;
        subject.Subscribe(_ => { }, () => completed = true);
        Assert.True(completed);
    }

    [Fact]
    public void WhereTakeDoFinally_OverFrameTicks_RunInOrderOnTheMainThread()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        PlayerObservable.EveryUpdate()
            .Where(frame => frame % 2 == 0)
            .Do(frame => journal.Add("do:" + frame), () => journal.Add("do:completed"))
            .Take(2)
            .Finally(() => journal.Add("finally"))
            .Subscribe(frame => journal.Add("next:" + frame), () => journal.Add("completed"));
        // Of the ticks 1 to 6, 2 and 4 pass the filter. 6 would pass too, but Take has
        // unsubscribed by then.
        test.Player.RunFrames(6);

        // Take ends the stream after its second value, so the Do upstream never sees a completion.
        Assert.Equal(new[] { "do:2", "next:2", "do:4", "next:4", "completed", "finally" }, journal);
    }

    [Fact]
    public void ObserveOnAndSubscribeOn_DeliverOnTheMainThreadInALaterFrame()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var subscribedAt = 0;
        var observed = (Frame: 0, OnMain: false);
        var source = Observable.Create<int>(observer =>
        {
            subscribedAt = player.Time.FrameCount;
            // The value is raised off the main thread, and Join makes sure that happens before the
            // subscribing frame goes on.
            var worker = new Thread(() => observer.OnNext(1));
            worker.Start();
            worker.Join();
            return () => { };
        });

        source.SubscribeOn(PlayerScheduler.MainThread)
            .ObserveOn(PlayerScheduler.MainThread)
            .Subscribe(_ => observed = (player.Time.FrameCount, player.IsMainThread));
        player.RunFrames(3);

        // Each hop costs a frame: SubscribeOn runs the source in frame 1, and ObserveOn delivers
        // its value in frame 2.
        Assert.Equal(1, subscribedAt);
        Assert.Equal((2, true), observed);
    }
}
