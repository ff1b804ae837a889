/*
 * Checks the ways a subscription tied to a scene object can end: the stream completes, the caller
 * disposes it, or the owner is destroyed. Subjects act as sources, and a shared journal records
 * values, completions and teardowns in the order they happen. After Destroy the tests run one Step
 * before they look at the result, while DestroyImmediate needs none.
 */
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class SubscribeTiedToTests
{
    /// <summary>
    /// Forwards the subject and journals the name when the subscription is torn down.
    /// Observable.Create also disposes its subscription after a completion, so a stream that ends
    /// by itself leaves its name too, right after its "completed" entry.
    /// </summary>
    private static IObservable<int> Recording(Subject<int> source, List<string> journal, string name) =>
        Observable.Create<int>(observer => new CompositeDisposable(source.Subscribe(observer), Disposable.Create(() => journal.Add(name))));

    [Fact]
    public void DestroyingTheOwner_DisposesOnlyTheSubscriptionsStillRunning()
    {
        using var test = new TestPlayer();
        var owner = new SceneObject("owner");
        var other = new SceneObject("other");
        var journal = new List<string>();
        var ended = new Subject<int>();
        var running = new Subject<int>();
        var elsewhere = new Subject<int>();
        Recording(ended, journal, "ended").SubscribeTiedTo(owner, _ => { }, _ => { }, () => journal.Add("ended completed"));
        Recording(running, journal, "running").SubscribeTiedTo(owner, v => journal.Add("running " + v), _ => { }, () => journal.Add("running completed"));
        Recording(elsewhere, journal, "elsewhere").SubscribeTiedTo(other, _ => { }, _ => { }, () => { });

        ended.OnCompleted();
        running.OnNext(7);
        // The "ended" stream has already been torn down here, so the destruction must add only
        // "running" and no second "ended".
        test.Player.Destroy(owner);
        test.Player.Step(0f);
        running.OnNext(8);

        // There is no "running completed": the tie disposes the subscription without signalling
        // completion. The 8 sent afterwards is missing as well.
        Assert.Equal(["ended completed", "ended", "running 7", "running"], journal);
        Assert.True(elsewhere.HasObservers);
    }

    [Fact]
    public void ADestroyedOwner_DisposesAtOnce_AndNoOwner_TiesToNothing()
    {
        using var test = new TestPlayer();
        var owner = new SceneObject("gone");
        test.Player.DestroyImmediate(owner);
        var tied = new Subject<int>();
        var free = new Subject<int>();

        tied.SubscribeTiedTo(owner, _ => { }, _ => { }, () => { });
        // With no owner nothing else would end this subscription, so the test disposes it itself.
        using var untied = free.SubscribeTiedTo(null, _ => { }, _ => { }, () => { });

        Assert.False(tied.HasObservers);
        Assert.True(free.HasObservers);
    }

    [Fact]
    public void DisposingATiedSubscription_EndsIt_AndTheOwnersDestructionLeavesItAlone()
    {
        using var test = new TestPlayer();
        var owner = new SceneObject("owner");
        var journal = new List<string>();
        var source = new Subject<int>();
        var subscription = Recording(source, journal, "disposed").SubscribeTiedTo(owner, _ => journal.Add("value"), _ => { }, () => { });

        subscription.Dispose();
        source.OnNext(1);
        test.Player.Destroy(owner);
        test.Player.Step(0f);

        // The single entry shows both that the value sent after Dispose was not delivered and that
        // destroying the owner did not tear the stream down again.
        Assert.Equal(["disposed"], journal);
    }

    [Fact]
    public void AnObserverOfOnesOwn_HearsWhatTheTieLetsThrough_AndNothingAfterTheOwnersDestruction()
    {
        using var test = new TestPlayer();
        var owner = new SceneObject("owner");
        var journal = new List<string>();
        var ended = new Subject<int>();
        var running = new Subject<int>();
        // Subscribed without Recording, so the journal shows this stream's completion but no
        // teardown entry.
        ended.SubscribeTiedTo(owner, new Recorder(journal, "ended"));
        Recording(running, journal, "running").SubscribeTiedTo(owner, new Recorder(journal, "running"));

        ended.OnNext(1);
        ended.OnCompleted();
        running.OnNext(2);
        test.Player.Destroy(owner);
        test.Player.Step(0f);
        running.OnNext(3);
        running.OnCompleted();

        Assert.Equal(["ended 1", "ended completed", "running 2", "running"], journal);
    }

    /// <summary>
    /// Writes each kind of notification to the journal, so an unexpected failure would break the
    /// comparison instead of passing unnoticed.
    /// </summary>
    private sealed class Recorder(List<string> journal, string name) : IObserver<int>
    {
        public void OnNext(int value) => journal.Add(name + " " + value);

        public void OnError(Exception error) => journal.Add(name + " failed");

        public void OnCompleted() => journal.Add(name + " completed");
    }
}
