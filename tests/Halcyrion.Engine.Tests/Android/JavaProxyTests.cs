/*
 * Checks how calls from Java into managed proxies are run. JavaBridge.InvokeProxy finds a method
 * of the proxy by name, runs it on a thread named "Java" and returns a task that carries its
 * result or failure. RecordingProxy notes arguments and threads on that side and releases a
 * semaphore, on which the test thread waits before it reads what was noted. Work meant for the
 * main thread is posted to the player and runs when the test steps a frame.
 */
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Engine.Tests.Android;

public sealed class JavaProxyTests
{
    /// <summary>
    /// Limits the waits on the Java thread, so a call that never arrives fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task ProxyCall_ArrivesOnTheJavaThreadNotTheMainThread()
    {
        using var test = new TestPlayer(PlatformKind.Android);
        var proxy = new RecordingProxy(test.Player);

        var call = JavaBridge.InvokeProxy(proxy, "loginSuccess", "user-1");

        Assert.True(proxy.WaitForCalls(1, Bound));
        Assert.Equal("Java", proxy.ThreadName);
        Assert.False(proxy.OnMainThread);

        // What the proxy handed to the main thread runs there in the next frame.
        Assert.Null(proxy.PostedUser);
        // Post has merely queued the action, so PostedUser stays null until this thread runs a
        // frame.
        test.Player.RunFrames(1);
        Assert.Equal("user-1", proxy.PostedUser);
        // The task's result is the return value of loginSuccess.
        Assert.Equal("user-1", await call.WaitAsync(Bound));
    }

    [Fact]
    public void ProxyCalls_RunInOrderOnOneLongLivedThread()
    {
        // A null player is enough here because count never touches it; loginSuccess would fail
        // without one.
        var proxy = new RecordingProxy(null);

        for (var i = 0; i < 5; i++)
        {
            JavaBridge.InvokeProxy(proxy, "count", i);
        }

        Assert.True(proxy.WaitForCalls(5, Bound));
        // The sixth call is sent after the first five have run, so a worker that ended once its
        // queue was empty would normally show up as a second thread id.
        JavaBridge.InvokeProxy(proxy, "count", 5);
        Assert.True(proxy.WaitForCalls(6, Bound));

        // Reading the plain lists is in order here: each Add comes before its Release, and six
        // releases have been waited for.
        Assert.Equal([0, 1, 2, 3, 4, 5], proxy.Counts);
        Assert.Single(proxy.ThreadIds.Distinct());
    }

    [Fact]
    public void ProxyFailure_IsLoggedAndTheJavaThreadGoesOn()
    {
        var logged = new List<string>();
        void Listen(string text, string trace, LogLevel level)
        {
            // The log event can be raised on the Java thread while the test thread reads the list,
            // so both sides take this lock.
            lock (logged)
            {
                logged.Add(text);
            }
        }

        EngineLog.LogReceived += Listen;
        try
        {
            var proxy = new RecordingProxy(null);

            // Three ways to fail: a name the proxy has no method for, a string where count takes
            // an int, and a method that throws. The last call is a valid one and shows that the
            // thread survived them.
            var missing = JavaBridge.InvokeProxy(proxy, "payCancel");
            var wrongArguments = JavaBridge.InvokeProxy(proxy, "count", "one");
            var throwing = JavaBridge.InvokeProxy(proxy, "explode");
            var next = JavaBridge.InvokeProxy(proxy, "count", 1);

            // Calls run in order, so once the last one has run the failed ones have ended.
            Assert.True(proxy.WaitForCalls(1, Bound));
            // count releases the semaphore from inside the call, so its task may complete a moment
            // after the wait above returns; the exceptions are read once it has.
            Assert.True(SpinWait.SpinUntil(() => next.IsCompleted, Bound));
            var notImplemented = Assert.IsType<JavaException>(missing.Exception?.InnerException);
            Assert.Equal("java.lang.AbstractMethodError", notImplemented.JavaExceptionClass);
            Assert.Contains("callback.Recording.payCancel", notImplemented.Message);
            Assert.IsType<JavaException>(wrongArguments.Exception?.InnerException);
            Assert.IsType<InvalidOperationException>(throwing.Exception?.InnerException);
            // The list holds the one valid value, so the call with "one" failed before the body of
            // count ran.
            Assert.Equal([1], proxy.Counts);
            lock (logged)
            {
                Assert.Contains(logged, line => line.Contains("boom", StringComparison.Ordinal));
            }
        }
        finally
        {
            // The event is static, so a listener left attached would go on hearing the log lines
            // of later tests.
            EngineLog.LogReceived -= Listen;
        }
    }

    /// <summary>
    /// Methods are looked up by the exact name passed to InvokeProxy, so their lower-case names
    /// must match the strings in the tests.
    /// </summary>
    private sealed class RecordingProxy(Player? player) : JavaProxy("callback.Recording")
    {
        private readonly SemaphoreSlim _called = new(0);
        /// <summary>
        /// Number of releases already taken from the semaphore. It lets WaitForCalls accept a
        /// running total: after WaitForCalls(5), WaitForCalls(6) waits for one more call.
        /// </summary>
        private int _waited;

        public string? ThreadName { get; private set; }

        public bool OnMainThread { get; private set; }

        public string? PostedUser { get; private set; }

        public List<int> Counts { get; } = new();

        public List<int> ThreadIds { get; } = new();

        public string loginSuccess(string user)
        {
            ThreadName = Thread.CurrentThread.Name;
            OnMainThread = player!.IsMainThread;
            player.Post(() => PostedUser = user);
            // Released last, so that a waiting test finds the fields written and the action
            // already posted.
            _called.Release();
            return user;
        }

        public void count(int value)
        {
            Counts.Add(value);
            ThreadIds.Add(Environment.CurrentManagedThreadId);
            _called.Release();
        }

        /// <summary>Bounded wait until <paramref name="total"/> calls have run since the proxy was made.</summary>
        public bool WaitForCalls(int total, TimeSpan bound)
        {
            // The bound applies to each missing call, not to the whole wait. After a timeout
            // _waited still matches the releases taken, so a later wait can go on from there.
            for (; _waited < total; _waited++)
            {
                if (!_called.Wait(bound))
                {
                    return false;
                }
            }

            return true;
        }

        public void explode() => throw new InvalidOperationException("boom");
    }
}
