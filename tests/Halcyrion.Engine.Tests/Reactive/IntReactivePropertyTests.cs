/*
 * Checks a property that holds an integer and tells its subscribers about changes. A new
 * subscriber gets the current value at once and afterwards only values that differ from the one
 * before. Disposing the property completes its subscribers.
 */
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class IntReactivePropertyTests
{
    [Fact]
    public void Subscriber_GetsTheCurrentValueThenEachDistinctChange()
    {
        var property = new IntReactiveProperty(3);
        var seen = new List<int>();
        var subscription = property.Subscribe(seen.Add);
        // Equal to the current value, so nothing is emitted; the same goes for the second 4 below.
        property.Value = 3;
        property.Value++;
        property.Value = 4;
        property.Value = 0;
        subscription.Dispose();
        property.Value = 9;

        Assert.Equal(new[] { 3, 4, 0 }, seen);
        // The assignment is stored even when nobody is subscribed.
        Assert.Equal(9, property.Value);
    }

    [Fact]
    public void Dispose_CompletesSubscribers_AndLateSubscribersGetOnlyTheCompletion()
    {
        var property = new IntReactiveProperty();
        var journal = new List<string>();
        property.Subscribe(v => journal.Add("early:" + v), () => journal.Add("early:done"));
        property.Dispose();
        // Setting a value after disposal doesn't throw and reaches no one.
        property.Value = 5;
        property.Subscribe(v => journal.Add("late:" + v), () => journal.Add("late:done"));

        Assert.Equal(new[] { "early:0", "early:done", "late:done" }, journal);
    }

    [Fact]
    public void ASubscriberLeavingDuringANotification_DoesNotSkipTheOthers()
    {
        var property = new IntReactiveProperty();
        var seen = new List<string>();
        IDisposable? first = null;
        first = property.Subscribe(v =>
        {
            // The initial 0 arrives inside Subscribe, before the variable is assigned; waiting for
            // 1 makes sure there is something to dispose.
            if (v == 1)
            {
                first!.Dispose();
            }
        });
        property.Subscribe(v => seen.Add("second:" + v));
        property.Value = 1;
        property.Value = 2;

        Assert.Equal(new[] { "second:0", "second:1", "second:2" }, seen);
    }
}
