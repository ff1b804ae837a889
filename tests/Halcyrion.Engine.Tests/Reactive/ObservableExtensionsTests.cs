/*
 * Drives one operator chain to each of its three possible ends and compares the order of the side
 * effects with an expected list.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class ObservableExtensionsTests
{
    [Theory]
    [InlineData("complete", "terminate,completed,finally")]
    [InlineData("fail", "terminate,failed,finally")]
    [InlineData("dispose", "cancel,finally")]
    public void DoOnCancel_RunsOnlyWhenTheSubscriberLetsGoFirst_AndDoOnTerminateOnlyAtTheEnd(string how, string expected)
    {
        var source = new Subject<int>();
        var journal = new List<string>();
        var subscription = source
            .DoOnTerminate(() => journal.Add("terminate"))
            .DoOnCancel(() => journal.Add("cancel"))
            .Finally(() => journal.Add("finally"))
            .Subscribe(_ => { }, _ => journal.Add("failed"), () => journal.Add("completed"));

        // The "dispose" case has no branch: the source stays open, and the Dispose call below is
        // what ends the chain.
        switch (how)
        {
            case "complete":
                source.OnCompleted();
                break;
            case "fail":
                source.OnError(new InvalidOperationException());
                break;
        }

        // In the other two cases the stream has already ended, so this must add neither "cancel"
        // nor a second "finally".
        subscription.Dispose();
        Assert.Equal(expected.Split(','), journal);
    }
}
