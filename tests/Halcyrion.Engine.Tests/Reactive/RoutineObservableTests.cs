/*
 * Turns routines into observables and checks how the two life cycles map onto each other.
 * Subscribing starts the routine. In the plain form its end emits one value and completes, while
 * in the observer form the body emits values itself and receives a cancellation token. Exceptions
 * go to the subscriber instead of the log, and disposing the subscription stops the routine.
 * Without a given host the routine runs on the dispatcher object.
 */
using System.Collections;
using System.Reactive;
using System.Reactive.Linq;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class RoutineObservableTests
{
    [Fact]
    public void FromRoutine_EmitsOnceAndCompletes_WhenTheRoutineEnds()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var journal = new List<string>();

        IEnumerator Body()
        {
            journal.Add("step:" + player.Time.FrameCount);
            yield return null;
            yield return Nested();
            journal.Add("end:" + player.Time.FrameCount);
        }

        IEnumerator Nested()
        {
            journal.Add("nested:" + player.Time.FrameCount);
            yield return new WaitSeconds(1f);
        }

        PlayerObservable.FromRoutine(Body).Subscribe(
            _ => journal.Add("next:" + player.Time.FrameCount),
            () => journal.Add("completed:" + player.Time.FrameCount));
        player.RunFrames(5, 0.5f);

        // The body starts inside Subscribe at frame 0 and resumes in frame 1, where the nested
        // wait begins. One second at 0.5 s per frame ends in frame 3, and the outer end, the value
        // and the completion all follow in that same frame.
        Assert.Equal(new[] { "step:0", "nested:1", "end:3", "next:3", "completed:3" }, journal);
    }

    [Fact]
    public void FromRoutine_ErrorsWithWhatTheRoutineThrows_AlsoFromANestedOne()
    {
        using var test = new TestPlayer();
        var logged = 0;
        // Counts messages of every level, so zero means that the error reached only the
        // subscriber.
        void OnLog(string message, string stack, LogLevel level) => logged++;

        IEnumerator Nested()
        {
            yield return null;
            // Thrown one level down and one frame after the start, so it has to travel through the
            // outer routine to the subscriber.
            throw new InvalidOperationException("inner");
        }

        IEnumerator Body()
        {
            yield return Nested();
        }

        Exception? error = null;
        var completed = false;
        EngineLog.LogReceived += OnLog;
        try
        {
            PlayerObservable.FromRoutine(Body).Subscribe(_ => { }, e => error = e, () => completed = true);
            test.Player.RunFrames(3);
        }
        finally
        {
            EngineLog.LogReceived -= OnLog;
        }

        Assert.Equal("inner", Assert.IsType<InvalidOperationException>(error).Message);
        Assert.False(completed);
        Assert.Equal(0, logged);
    }

    [Fact]
    public void DisposingTheSubscription_StopsTheRoutine_AndRunsItsFinally()
    {
        using var test = new TestPlayer();
        var steps = 0;
        var cleanedUp = false;
        // This token can never be cancelled, so the check at the end passes only if the body
        // received a different one that was.
        var token = CancellationToken.None;

        IEnumerator Body(IObserver<int> observer, CancellationToken cancellation)
        {
            token = cancellation;
            try
            {
                while (true)
                {
                    observer.OnNext(++steps);
                    yield return null;
                }
            }
            finally
            {
                // The loop never ends by itself, so this runs only because disposal also disposes
                // the iterator.
                cleanedUp = true;
            }
        }

        var terminated = false;
        var subscription = PlayerObservable.FromRoutine<int>(Body)
            .Finally(() => terminated = true)
            .Subscribe(_ => { });
        test.Player.RunFrames(2);
        subscription.Dispose();
        test.Player.RunFrames(3);

        // One step on subscribing plus one in each of two frames; the three frames after the
        // disposal add none.
        Assert.Equal(3, steps);
        Assert.True(cleanedUp);
        Assert.True(token.IsCancellationRequested);
        Assert.True(terminated);
    }

    [Fact]
    public void ASubscriberThatLetsGoDuringAStep_EndsTheRoutineWithoutAnError()
    {
        using var test = new TestPlayer();
        var logged = 0;
        void OnLog(string message, string stack, LogLevel level) => logged++;
        var steps = 0;

        IEnumerator Body(IObserver<int> observer, CancellationToken cancellation)
        {
            observer.OnNext(++steps);
            yield return null;
            // Take(1) is satisfied by this second value and lets go of the subscription while the
            // body is still inside this call.
            observer.OnNext(++steps);
        }

        var values = new List<int>();
        EngineLog.LogReceived += OnLog;
        try
        {
            PlayerObservable.FromRoutine<int>(Body).Skip(1).Take(1).Subscribe(values.Add);
            test.Player.RunFrames(3);
        }
        finally
        {
            EngineLog.LogReceived -= OnLog;
        }

        Assert.Equal(new[] { 2 }, values);
        // Stopping a routine from within its own step must not surface as a logged failure.
        Assert.Equal(0, logged);
    }

    [Fact]
    public void ObserverForm_CompletesWhenTheRoutineEnds_UnlessItEndedTheStreamItself()
    {
        using var test = new TestPlayer();

        IEnumerator Reports(IObserver<string> observer, CancellationToken cancellation)
        {
            observer.OnNext("a");
            yield return null;
            observer.OnNext("b");
        }

        IEnumerator EndsEarly(IObserver<string> observer, CancellationToken cancellation)
        {
            observer.OnCompleted();
            // The stream has already completed, so this value must be dropped and never reach the
            // journal.
            observer.OnNext("ignored");
            yield return null;
        }

        var journal = new List<string>();
        PlayerObservable.FromRoutine<string>(Reports).Subscribe(journal.Add, () => journal.Add("done"));
        PlayerObservable.FromRoutine<string>(EndsEarly).Subscribe(journal.Add, () => journal.Add("early"));
        test.Player.RunFrames(2);

        // Both streams share the journal: "a" and "early" arrive while subscribing, in that order,
        // and the first frame brings "b" and "done".
        Assert.Equal(new[] { "a", "early", "b", "done" }, journal);
    }

    [Fact]
    public void RoutineOnAGivenHost_StopsSilentlyWithIt_AndAnInactiveHostIsAnError()
    {
        using var test = new TestPlayer();
        var host = new SceneObject("host").AddComponent<ActionComponent>();

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        var events = new List<string>();
        PlayerObservable.FromRoutine(Forever, host).Subscribe(_ => events.Add("next"), _ => events.Add("error"), () => events.Add("completed"));
        // The subscription is still open when its host dies, yet no value, error or completion may
        // arrive; a subscriber therefore can't rely on being told.
        test.Player.Destroy(host.SceneObject);
        test.Player.RunFrames(2);
        Assert.Empty(events);

        var sleeper = new SceneObject("sleeper").AddComponent<ActionComponent>();
        sleeper.SceneObject.SetActive(false);
        Exception? error = null;
        PlayerObservable.FromRoutine(Forever, sleeper).Subscribe(_ => { }, e => error = e);
        // No frame has run since subscribing, so the error arrives within the Subscribe call
        // itself.
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void RoutineWithoutHost_RunsOnTheDispatcherObject_AndSubscribingFromAnotherThreadStartsNextFrame()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        // Starts at -1 because 0 is a real frame number; a body run inside Subscribe would record
        // 0.
        var startedAt = -1;
        var onMain = false;

        IEnumerator Body()
        {
            startedAt = player.Time.FrameCount;
            onMain = player.IsMainThread;
            yield break;
        }

        // Nullable, so that a missing value can be told from the single possible Unit value.
        Unit? result = null;
        var worker = new Thread(() => PlayerObservable.FromRoutine(Body).Subscribe(value => result = value));
        worker.Start();
        worker.Join();
        // The worker has finished, so Subscribe has returned without running any of the body.
        Assert.Equal(-1, startedAt);

        player.Step(0.1f);
        Assert.Equal(1, startedAt);
        Assert.True(onMain);
        Assert.Equal(Unit.Default, result);
        // The test never initializes the dispatcher itself; its object exists because the routine
        // needed a host.
        var dispatcher = player.Find(MainThreadDispatcher.ObjectName);
        Assert.NotNull(dispatcher);
        Assert.True(dispatcher.IsPersistent);
    }
}
