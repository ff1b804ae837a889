/*
 * Checks WhenAllEnded, which joins a list of streams into one that passes on no values, completes
 * with the last of them and fails as soon as one fails. Subjects let the tests choose the moment
 * each stream ends, and counters show what the joined stream did and which sources it released.
 */
using System.Reactive.Disposables;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class WhenAllEndedTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(3, "")]
    [InlineData(3, "0,1")]
    public void WhenAllEnded_CompletesInTheMomentTheLastStreamCompletes_IgnoringValues(int count, string completedEarly)
    {
        var sources = Enumerable.Range(0, count).Select(_ => new Subject<int>()).ToList();
        foreach (var i in completedEarly.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            sources[i].OnCompleted();
        }

        var ends = 0;
        using var subscription = sources.Cast<IObservable<int>>().ToList().WhenAllEnded()
            .Subscribe(_ => Assert.Fail("A value was passed on."), _ => Assert.Fail("It failed."), () => ends++);
        // A Subject ignores a second completion, so streams ended early are harmless here: with 3
        // and "0,1" the count stays 0 until index 2 ends. With no streams the loop is skipped, and
        // the one completion came from Subscribe itself.
        foreach (var source in sources)
        {
            Assert.Equal(0, ends);
            source.OnNext(1);
            source.OnCompleted();
        }

        Assert.Equal(1, ends);
    }

    [Fact]
    public void WhenAllEnded_FailsWithTheFirstFailure_AndLetsGoOfTheOthers()
    {
        var disposed = 0;
        var running = Observable.Create<int>(_ => Disposable.Create(() => disposed++));
        var failing = new Subject<int>();
        var errors = new List<Exception>();
        var error = new InvalidOperationException("first");

        // First means first in time, not in the list: Throw fails during Subscribe, before the
        // subject has raised anything.
        using var subscription = new List<IObservable<int>> { running, failing, Observable.Throw<int>(new InvalidOperationException("later")) }
            .WhenAllEnded()
            .Subscribe(_ => { }, errors.Add, () => Assert.Fail("It completed."));

        Assert.Equal("later", Assert.Single(errors).Message);
        Assert.Equal(1, disposed);
        Assert.False(failing.HasObservers);
        // The joined stream has already failed, so this error must not reach the subscriber.
        failing.OnError(error);
        Assert.Single(errors);
    }

    [Fact]
    public void WhenAllEnded_HasASingleSubscriber()
    {
        // Never keeps the first subscription open, and the second is refused by an exception from
        // Subscribe, not through OnError.
        var ended = new List<IObservable<int>> { Observable.Never<int>() }.WhenAllEnded();
        using var first = ended.Subscribe(_ => { });

        Assert.Throws<InvalidOperationException>(() => ended.Subscribe(_ => { }));
    }
}
