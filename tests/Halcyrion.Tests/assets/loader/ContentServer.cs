/*
 * Serves the files of one folder over HTTP on a loopback port and fails on request, so that
 * download code meets a real connection. The constructor returns once Kestrel listens; tests then
 * build addresses from BaseUrl, queue faults per file name and read the recorded paths. Serve
 * handles each request: it records the path, finds the file by the last path segment, takes at
 * most one queued fault and answers in full or in the chosen broken way. Test and handler threads
 * share the queues, the counters and the drip semaphore, so access goes through concurrent
 * collections, Interlocked or Volatile.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Halcyrion.Tests.assets.loader;

/// <summary>
/// A content server on 127.0.0.1 (Kestrel on port 0) that serves the files of a folder by their
/// name, under any leading path, and can be told to answer the next requests for a file with a
/// fault. Every request's path is recorded, in the order the requests arrived.
/// </summary>
internal sealed class ContentServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;
    /// <summary>
    /// Keyed by bare file name, case-sensitive, so a fault strikes whichever leading path the
    /// request used.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ContentFault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Ends the waits of stalled and dripping answers when the server shuts down; otherwise they
    /// last until the client leaves.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// One permit is one byte. It starts empty, so a dripping answer sends nothing before Drip is
    /// called, and permits not yet used stay for later bytes.
    /// </summary>
    private readonly SemaphoreSlim _drips = new(0);
    private int _abandoned;
    private int _dripped;

    public ContentServer(string folder)
    {
        _folder = folder;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Bounds how long stopping the host waits for requests still open.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only after the start. The slash is trimmed because callers
        // append paths such as "/a/".
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    /// <summary>The paths requested so far, in order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>How many stalled requests the client gave up (closed its connection).</summary>
    public int Abandoned => Volatile.Read(ref _abandoned);

    /// <summary>Answers the next <paramref name="times"/> requests for <paramref name="file"/> with <paramref name="fault"/>.</summary>
    public void Fail(string file, ContentFault fault, int times = 1)
    {
        // Faults for one file line up behind those already queued: after Fail(file, ServerError,
        // 3) requests one to three fail and the fourth is served.
        var queue = _faults.GetOrAdd(file, static _ => new ConcurrentQueue<ContentFault>());
        for (var i = 0; i < times; i++)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>How many bytes dripping answers have sent so far.</summary>
    public int Dripped => Volatile.Read(ref _dripped);

    /// <summary>Lets dripping answers send their next <paramref name="bytes"/> bytes.</summary>
    public void Drip(int bytes = 1) => _drips.Release(bytes);

    public void Dispose()
    {
        // Cancel comes first, so that handlers waiting in a stall or drip finish before the host
        // waits for them; the token source and semaphore go last because those handlers use them.
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
        _drips.Dispose();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // Recorded before the file is looked up, so requests that end in 404 count too.
        _requests.Enqueue(path);
        // "/a/x.ab" gives "x.ab"; a path ending in a slash gives an empty name and so a 404, which
        // uses up no fault.
        var file = path[(path.LastIndexOf('/') + 1)..];
        var full = Path.Combine(_folder, file);
        if (file.Length == 0 || !File.Exists(full))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var body = await File.ReadAllBytesAsync(full);
        var fault = _faults.TryGetValue(file, out var queue) && queue.TryDequeue(out var next) ? next : (ContentFault?)null;
        switch (fault)
        {
            case ContentFault.ServerError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ContentFault.WrongBytes:
                // The XOR changes each byte but keeps the length, so a length check passes and
                // only the content gives the fault away.
                body = body.Select(static b => (byte)(b ^ 0x5A)).ToArray();
                break;
            case ContentFault.Stall:
                // Announces the whole length but sends half, so the client keeps waiting for the
                // rest.
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    // The continuation absorbs the cancellation, so the code below still runs
                    // instead of being skipped by an exception.
                    await Task.Delay(Timeout.Infinite, linked.Token).ContinueWith(static _ => { }, TaskScheduler.Default);
                }

                // The linked token also fires on shutdown; only a connection closed by the client
                // counts as abandoned.
                if (context.RequestAborted.IsCancellationRequested)
                {
                    Interlocked.Increment(ref _abandoned);
                }

                return;
            case ContentFault.Drip:
                context.Response.ContentLength = body.Length;
                using (var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
                {
                    try
                    {
                        for (var i = 0; i < body.Length; i++)
                        {
                            await _drips.WaitAsync(linked.Token);
                            await context.Response.Body.WriteAsync(body.AsMemory(i, 1), linked.Token);
                            await context.Response.Body.FlushAsync(linked.Token);
                            // Counted after the flush, so a test that sees Dripped reach n knows
                            // that n bytes have left the handler.
                            Interlocked.Increment(ref _dripped);
                        }
                    }
                    catch (Exception exception) when (exception is OperationCanceledException or IOException)
                    {
                    }
                }

                if (context.RequestAborted.IsCancellationRequested)
                {
                    Interlocked.Increment(ref _abandoned);
                }

                return;
            case ContentFault.CloseMidBody:
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                // Cuts the connection with half of the announced length still owed.
                context.Abort();
                return;
        }

        // Reached without a fault and by WrongBytes, whose altered body is sent as a normal
        // answer.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}
