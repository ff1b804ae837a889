using System.Collections.Concurrent;

namespace Halcyrion.Engine.Android;

/// <summary>
/// The one long-lived thread, named "Java", on which the Java side calls proxies, in the order
/// the calls were made, as an SDK's own thread would. A proxy that throws is logged and its
/// caller's task fails; the thread goes on with the next call.
/// </summary>
internal sealed class JavaThread
{
    public const string ThreadName = "Java";

    private static readonly Lazy<JavaThread> Shared = new(static () => new JavaThread(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly BlockingCollection<ProxyCall> _queue = new();

    private JavaThread()
    {
        // A background thread: the queue waits forever and must not keep the process alive.
        var thread = new Thread(Run) { Name = ThreadName, IsBackground = true };
        thread.Start();
    }

    public static JavaThread Instance => Shared.Value;

    public Task<object?> Enqueue(JavaProxy proxy, string method, object?[] args)
    {
        // Continuations run elsewhere, so a waiting caller never executes on the Java thread.
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add(new ProxyCall(proxy, method, args, done));
        return done.Task;
    }

    private void Run()
    {
        foreach (var call in _queue.GetConsumingEnumerable())
        {
            try
            {
                call.Done.SetResult(call.Proxy.Invoke(call.Method, call.Args));
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
                call.Done.SetException(exception);
            }
        }
    }

    private sealed record ProxyCall(JavaProxy Proxy, string Method, object?[] Args, TaskCompletionSource<object?> Done);
}
