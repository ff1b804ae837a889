/*
 * Checks Messenger, which keeps a chain of handlers per event name and runs it on Broadcast. Its
 * eventTable and permanentMessages are static and shared by all tests, so the constructor and
 * Dispose both empty them; xUnit creates a new instance of the class for each test. The tests
 * cover the order of handlers, changes to a chain during a broadcast, mismatched signatures with
 * their exact messages, and cleanup.
 */
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Tests.foundation;

public sealed class MessengerTests : IDisposable
{
    public MessengerTests() => Clear();

    public void Dispose() => Clear();

    [Fact]
    public void AHandlerThatRemovesItself_RunsOnce_AndItsEventDisappears()
    {
        var runs = 0;
        // Declared before it is assigned so that the lambda can capture the variable and remove
        // the very delegate that was added.
        Callback? handler = null;
        handler = () =>
        {
            runs++;
            Messenger.RemoveListener("GAME_LOGIN_START", handler!);
        };
        Messenger.AddListener("GAME_LOGIN_START", handler);

        Messenger.Broadcast("GAME_LOGIN_START");
        Messenger.Broadcast("GAME_LOGIN_START");

        Assert.Equal(1, runs);
        // Removing the last handler drops the key itself and doesn't leave a null entry behind.
        Assert.False(Messenger.eventTable.ContainsKey("GAME_LOGIN_START"));
    }

    [Fact]
    public void ABroadcast_RunsTheChainAsItStoodWhenItBegan_InTheOrderAdded()
    {
        var order = new List<string>();
        Callback late = () => order.Add("late");
        Messenger.AddListener("e", () => order.Add("first"));
        Messenger.AddListener("e", () =>
        {
            order.Add("second");
            // This runs in every broadcast, so late is added each time but never joins the
            // broadcast already under way.
            Messenger.AddListener("e", late);
        });

        Messenger.Broadcast("e");
        Assert.Equal(["first", "second"], order);

        order.Clear();
        // Takes out the copy added by the first broadcast; otherwise late would run in the second
        // one.
        Messenger.RemoveListener("e", late);
        Messenger.Broadcast("e");
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void AHandlerAddedTwice_RunsTwice_AndRemovingTakesOutTheMostRecentCopy()
    {
        var order = new List<string>();
        Callback a = () => order.Add("a");
        Callback b = () => order.Add("b");
        Messenger.AddListener("e", a);
        Messenger.AddListener("e", b);
        Messenger.AddListener("e", a);

        Messenger.Broadcast("e");
        Assert.Equal(["a", "b", "a"], order);

        order.Clear();
        // The chain a, b, a becomes a, b; taking out the first copy would have left b, a.
        Messenger.RemoveListener("e", a);
        Messenger.Broadcast("e");
        Assert.Equal(["a", "b"], order);
    }

    [Fact]
    public void TypedBroadcasts_PassTheirArguments()
    {
        var seen = new List<string>();
        Messenger.AddListener<int>("one", x => seen.Add("one " + x));
        Messenger.AddListener<string, bool>("two", (s, f) => seen.Add("two " + s + f));
        Messenger.AddListener<int, int, int>("three", (x, y, z) => seen.Add("three " + (x + y + z)));

        Messenger.Broadcast("one", 4);
        Messenger.Broadcast("two", "s", true);
        Messenger.Broadcast("three", 1, 2, 3);

        Assert.Equal(["one 4", "two sTrue", "three 6"], seen);
    }

    [Fact]
    public void AddingAnotherSignature_FailsNamingBothTypes_AndLeavesTheTableUnchanged()
    {
        Callback handler = () => { };
        Messenger.AddListener("e", handler);

        var error = Assert.Throws<ListenerException>(() => Messenger.AddListener<int>("e", _ => { }));

        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type Callback and listener being added has type Callback<Int32>",
            error.Message);
        // The very same delegate object shows that nothing was combined or replaced before the
        // check failed.
        Assert.Same(handler, Messenger.eventTable["e"]);
    }

    [Fact]
    public void TwoOneArgumentSignatures_AreToldApartInTheMessage()
    {
        Messenger.AddListener<int>("e", _ => { });

        // Both types are a Callback with one type argument, and Type.Name alone would give the
        // same text for both, so the message has to spell the arguments out, nested ones included.
        var error = Assert.Throws<ListenerException>(() => Messenger.RemoveListener<List<string>>("e", _ => { }));

        Assert.Equal(
            "Attempting to remove listener with inconsistent signature for event type e. Current listeners have type Callback<Int32> and listener being removed has type Callback<List<String>>",
            error.Message);
    }

    [Fact]
    public void RemovingFromAnEntryWithoutAChain_Fails_AndFromAnUnknownNameIsIgnored()
    {
        // The null entry is planted by hand, because removing a last handler normally deletes its
        // key.
        Messenger.eventTable["empty"] = null;

        var error = Assert.Throws<ListenerException>(() => Messenger.RemoveListener("empty", () => { }));

        Assert.Equal("Attempting to remove listener with for event type \"empty\" but current listener is null.", error.Message);
        Messenger.RemoveListener("never-added", () => { });
        Messenger.Broadcast("never-added");
    }

    [Fact]
    public void BroadcastingWithOtherArguments_Fails()
    {
        Messenger.AddListener("e", () => { });
        Messenger.AddListener<int>("typed", _ => { });

        // Three mismatches are tried: an argument for a handler that takes none, a string for an
        // int handler, and no argument for an int handler.
        var error = Assert.Throws<BroadcastException>(() => Messenger.Broadcast("e", 1));
        Assert.Equal("Broadcasting message \"e\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast("typed", "text"));
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast("typed"));
    }

    [Fact]
    public void AFailingHandler_StopsTheBroadcast_AndReachesTheBroadcaster()
    {
        var ran = false;
        Messenger.AddListener("e", () => throw new InvalidOperationException("boom"));
        Messenger.AddListener("e", () => ran = true);

        // The exception arrives with its own type, not wrapped, and the second handler is never
        // reached.
        Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("e"));
        Assert.False(ran);
    }

    [Fact]
    public void Cleanup_KeepsOnlyPermanentEvents()
    {
        Messenger.AddListener("keep", () => { });
        Messenger.AddListener<int>("drop", _ => { });
        Messenger.AddListener("drop too", () => { });
        Messenger.MarkAsPermanent("keep");
        // Marking a name twice must do no harm.
        Messenger.MarkAsPermanent("keep");

        Messenger.Cleanup();

        Assert.Equal(["keep"], Messenger.eventTable.Keys);
    }

    [Fact]
    public void PrintEventTable_WritesAHeaderALinePerEventAndAnEmptyLine()
    {
        // The capture has to be in place before printing; disposing it puts the default log sink
        // back.
        using var log = new EngineLogCapture();
        Messenger.AddListener("GAME_LOGIN_START", () => { });

        Messenger.PrintEventTable();

        Assert.Equal(
            [
                (LogLevel.Info, "\t\t\t=== MESSENGER PrintEventTable ==="),
                (LogLevel.Info, "\t\t\tGAME_LOGIN_START\t\tHalcyrion.Core.Callback"),
                (LogLevel.Info, "\n"),
            ],
            log.Lines);
    }

    /// <summary>
    /// Empties both tables directly, because Messenger.Cleanup would keep the events marked as
    /// permanent and carry them into the next test.
    /// </summary>
    private static void Clear()
    {
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
    }
}
