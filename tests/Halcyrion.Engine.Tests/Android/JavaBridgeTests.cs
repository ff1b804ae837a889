/*
 * Exercises the simulated Java side of the engine's bridge: class registration, typed static and
 * instance access, argument checks and the journal of recorded calls. The constructor resets the
 * static JavaBridge and registers a simulated class whose objects carry a one-element int array as
 * their peer. The tests then reach it through JavaClass and JavaObject handles and compare
 * results, exception classes and journal lines. Since the registrations and the journal are
 * static, Dispose resets the bridge again after each test.
 */
using Halcyrion.Engine.Android;

namespace Halcyrion.Engine.Tests.Android;

public sealed class JavaBridgeTests : IDisposable
{
    private const string Counter = "com.example.Counter";

    public JavaBridgeTests()
    {
        // Resetting before registering gives the exact journal comparisons an empty start,
        // whatever ran earlier in the process.
        JavaBridge.Reset();
        // What OnConstruct returns becomes the object's Peer, so the constructor argument 5 gives
        // the peer [5]. An array is used because "add" must change the count in place; its
        // compound assignment also yields the new total as the call's result. "make" is registered
        // as a static and "add" and "fail" as instance calls, which the lookup failures below
        // depend on.
        JavaBridge.Register(new SimulatedJavaClass(Counter)
            .SetField("START", 5)
            .OnConstruct(args => new int[] { (int)args[0]! })
            .OnStatic("make", _ => new JavaObject(Counter, 100))
            .OnStatic("nothing", _ => null)
            .OnStatic("text", _ => "seven")
            .OnCall("add", (self, args) => ((int[])self.Peer!)[0] += (int)args[0]!)
            .OnCall("fail", (_, _) => throw new JavaException("java.lang.IllegalStateException", "broken")));
    }

    public void Dispose() => JavaBridge.Reset();

    [Fact]
    public void Journal_RecordsEveryAccessInOrderWithTargetAndArguments()
    {
        using var counters = new JavaClass(Counter);
        var start = counters.GetStatic<int>("START");
        var counter = new JavaObject(Counter, start);
        // The handler computes 5 + 2 on the peer and returns 7, which is then stored in the static
        // field.
        var sum = counter.Call<int>("add", 2);
        counters.SetStatic("START", sum);
        // The "make" handler builds its JavaObject while the static call is still running, so the
        // journal holds the call before the construction it causes.
        var made = counters.CallStatic<JavaObject>("make");
        counter.Call("add", 1);

        Assert.Equal(7, sum);
        Assert.Equal(8, ((int[])counter.Peer!)[0]);
        Assert.Equal(100, ((int[])made!.Peer!)[0]);
        Assert.Equal(
            [
                "get com.example.Counter.START",
                "new com.example.Counter(5)",
                "com.example.Counter#add(2)",
                "set com.example.Counter.START = 7",
                "com.example.Counter.make()",
                "new com.example.Counter(100)",
                "com.example.Counter#add(1)",
            ],
            JavaBridge.Journal.Lines);
        // Entries count from zero in the order of the lines above: index 2 is add(2) on an
        // instance, index 4 the static make(), which has no target.
        var calls = JavaBridge.Journal.Calls;
        Assert.Same(counter, calls[2].Target);
        Assert.False(calls[2].IsStatic);
        Assert.True(calls[4].IsStatic);
        Assert.Null(calls[4].Target);
        // This read comes after the journal comparison because reads are recorded too and would
        // add a line to it.
        Assert.Equal(7, counters.GetStatic<int>("START"));

        JavaBridge.Journal.Clear();
        Assert.Empty(JavaBridge.Journal.Calls);
    }

    [Fact]
    public void MissingClassMethodOrField_FailsNamingIt()
    {
        // The class is looked up when the handle is made, so the constructor itself throws and no
        // later call is needed to notice the missing class.
        var noClass = Assert.Throws<JavaException>(() => new JavaClass("com.qvd.integrate.QVDSDK"));
        Assert.Equal("java.lang.ClassNotFoundException", noClass.JavaExceptionClass);
        Assert.Contains("com.qvd.integrate.QVDSDK", noClass.Message);
        // A class of the real Java library is as unknown as any other here until a simulated one
        // is registered.
        Assert.Throws<JavaException>(() => new JavaObject("java.io.File", "/a"));

        using var counters = new JavaClass(Counter);
        var counter = new JavaObject(Counter, 1);
        var noStatic = Assert.Throws<JavaException>(() => counters.CallStatic("initSDK"));
        Assert.Equal("java.lang.NoSuchMethodError", noStatic.JavaExceptionClass);
        Assert.Contains("\"initSDK\"", noStatic.Message);
        Assert.Contains(Counter, noStatic.Message);
        // "make" exists, but as a static method; an instance call doesn't fall back to it.
        Assert.Contains("\"make\"", Assert.Throws<JavaException>(() => counter.Call("make")).Message);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => counters.GetStatic<int>("END")).JavaExceptionClass);
        // Setting an unknown field throws too, so a misspelt name can't create a new field.
        Assert.Throws<JavaException>(() => counters.SetStatic("END", 1));

        // A failure thrown by the Java side reaches the caller as it was thrown.
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => counter.Call("fail")).JavaExceptionClass);
    }

    [Fact]
    public void TypedResults_WidenPrimitivesAndRefuseWhatDoesNotFit()
    {
        using var counters = new JavaClass(Counter);

        // The field holds the int 5; asking for a long widens it instead of failing the cast.
        Assert.Equal(5L, counters.GetStatic<long>("START"));
        // A Java null fits a reference type or a nullable value type. A plain int has no room for
        // it, hence the NullPointerException below instead of a silent 0.
        Assert.Null(counters.CallStatic<JavaObject>("nothing"));
        Assert.Null(counters.CallStatic<int?>("nothing"));
        Assert.Equal("java.lang.NullPointerException", Assert.Throws<JavaException>(() => counters.CallStatic<int>("nothing")).JavaExceptionClass);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => counters.CallStatic<int>("text")).JavaExceptionClass);
        Assert.Equal("java.lang.ClassCastException", Assert.Throws<JavaException>(() => counters.CallStatic<JavaObject>("text")).JavaExceptionClass);
    }

    [Fact]
    public void ArgumentsJavaCannotHold_AreRefusedBeforeTheCall()
    {
        var counter = new JavaObject(Counter, 1);
        // Making the counter has already been recorded, so the journal is cleared to let the
        // emptiness check below speak for the refused calls alone.
        JavaBridge.Journal.Clear();

        Assert.Throws<ArgumentException>(() => counter.Call("add", 1u));
        Assert.Throws<ArgumentException>(() => counter.Call("add", new List<int>()));
        Assert.Empty(JavaBridge.Journal.Calls);

        // A null argument list is a call without arguments; byte arrays pass as Java byte[].
        using var counters = new JavaClass(Counter);
        counters.CallStatic("nothing", null);
        // The two arrays stay two separate arguments, and a null element within the string array
        // is accepted and written as null.
        counters.CallStatic("nothing", new byte[] { 1, 2 }, new[] { "a", null });
        Assert.Empty(JavaBridge.Journal.Calls[0].Arguments);
        Assert.Equal("com.example.Counter.nothing([1, 2], [\"a\", null])", JavaBridge.Journal.Lines[1]);
    }

    [Fact]
    public void PlayerClass_HoldsTheCurrentActivity()
    {
        // The player class can be opened without the test registering it; its activity field reads
        // null until something is set.
        using var player = new JavaClass(JavaBridge.PlayerClassName);
        Assert.Null(player.GetStatic<JavaObject>(JavaBridge.CurrentActivityField));

        var activity = new JavaObject(Counter, 0);
        JavaBridge.PlayerClass.SetField(JavaBridge.CurrentActivityField, activity);
        Assert.Same(activity, player.GetStatic<JavaObject>(JavaBridge.CurrentActivityField));

        // Reset drops the test's own class but leaves a player class in place, with its activity
        // back to null.
        JavaBridge.Reset();
        Assert.False(JavaBridge.IsRegistered(Counter));
        using var again = new JavaClass(JavaBridge.PlayerClassName);
        Assert.Null(again.GetStatic<JavaObject>(JavaBridge.CurrentActivityField));
    }

    [Fact]
    public void ReleasedClassHandle_CannotBeUsed()
    {
        var counters = new JavaClass(Counter);
        counters.Dispose();

        // Both members are registered, so an exception here comes from the released handle and not
        // from a failed lookup.
        Assert.Throws<ObjectDisposedException>(() => counters.CallStatic("nothing"));
        Assert.Throws<ObjectDisposedException>(() => counters.GetStatic<int>("START"));
    }
}
