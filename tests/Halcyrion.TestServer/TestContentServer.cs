using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Halcyrion.ContentServing;
using Microsoft.AspNetCore.Http;

namespace Halcyrion.Testing;

/// <summary>
/// The content server (<see cref="ContentFolderServer"/>) on 127.0.0.1, port 0, with what tests
/// need on top: requests are recorded in the order they arrived; <see cref="Fail"/> spoils the
/// next requests for a file; <see cref="ServeRaw"/> answers one connection with bytes Kestrel
/// refuses to send.
/// </summary>
public sealed class TestContentServer : IDisposable
{
    private readonly ContentFolderServer _server;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServerFault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly RawAnswers _raw = new();
    private int _abandoned;
    private int _holding;

    public TestContentServer(string folder)
    {
        _server = new ContentFolderServer(folder, new IPEndPoint(IPAddress.Loopback, 0), Serve);
    }

    /// <summary>The folder served.</summary>
    public string Folder => _server.Folder;

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl => _server.BaseUrl;

    /// <summary>When false, no ETag is sent, so a client must fall back on Last-Modified.</summary>
    public bool SendETag
    {
        get => _server.SendETag;
        set => _server.SendETag = value;
    }

    /// <summary>The requests so far, in the order they arrived.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    /// <summary>How many stalled or dripping answers the client gave up (closed the connection).</summary>
    public int Abandoned => Volatile.Read(ref _abandoned);

    /// <summary>
    /// Requests held back right now by a <see cref="ServerFaultKind.Stall"/> or
    /// <see cref="ServerFaultKind.Drip"/>, until the client lets go: tests move the player clock
    /// while a transfer is held, so its time-outs trip on the held transfer and not on a healthy one
    /// that a loaded machine is slow to connect.
    /// </summary>
    public int Holding => Volatile.Read(ref _holding);

    /// <summary>A base address under a leading path: <c>Url("a")</c> is BaseUrl + "/a/".</summary>
    public string Url(string prefix) => BaseUrl + "/" + prefix.Trim('/') + "/";

    /// <summary>Writes a file into the served folder (through a temporary name, so no request sees half of it).</summary>
    public void Put(string file, byte[] body)
    {
        var path = Path.Combine(Folder, file);
        File.WriteAllBytes(path + ".tmp", body);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    public void Put(string file, string text) => Put(file, Encoding.UTF8.GetBytes(text));

    /// <summary>Answers the next <paramref name="times"/> requests for <paramref name="file"/> with <paramref name="fault"/>.</summary>
    public void Fail(string file, ServerFault fault, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(fault);
        var queue = _faults.GetOrAdd(file, static _ => new ConcurrentQueue<ServerFault>());
        for (var i = 0; i < times; i++)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>Forgets the requests recorded so far.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>The ETag this server sends for <paramref name="body"/>.</summary>
    public static string ETagOf(ReadOnlySpan<byte> body) => ContentFolderServer.ETagOf(body);

    /// <summary>
    /// Answers the next connection on a fresh port with <paramref name="head"/> (status line and
    /// headers, lines ended by CRLF, without the blank line) and <paramref name="body"/>, then
    /// closes it gracefully. Returns the address, ending in "/raw".
    /// </summary>
    public string ServeRaw(string head, byte[] body) => _raw.Serve(request =>
    {
        var method = request.Split("\r\n")[0].Split(' ')[0];
        _requests.Enqueue(new ServedRequest(method, "/raw", string.Empty, null, null, 0));
        var bytes = Encoding.ASCII.GetBytes(head.TrimEnd() + "\r\n\r\n");
        return method == "HEAD" ? bytes : [.. bytes, .. body];
    });

    public void Dispose()
    {
        _stopping.Cancel();
        _raw.Dispose();
        _server.Dispose();
        _stopping.Dispose();
    }

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        void Record(int status) => _requests.Enqueue(new ServedRequest(request.Method, path, request.QueryString.Value ?? string.Empty, range, ifRange, status));

        using var file = _server.Open(context);
        if (file is null)
        {
            Record(StatusCodes.Status404NotFound);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var fault = _faults.TryGetValue(file.Name, out var queue) && queue.TryDequeue(out var next) ? next : null;
        if (fault?.Kind == ServerFaultKind.Status)
        {
            Record(fault.Value);
            context.Response.StatusCode = fault.Value;
            return;
        }

        var answer = _server.Answer(context, file, honourRange: fault?.Kind != ServerFaultKind.IgnoreRange);
        Record(answer.Status);
        if (!answer.HasBody)
        {
            return;
        }

        if (fault is null || fault.Kind == ServerFaultKind.IgnoreRange)
        {
            await ContentFolderServer.WriteAsync(context, file, answer.Start, answer.Length);
            return;
        }

        var slice = file.ReadBytes(answer.Start, checked((int)answer.Length));
        switch (fault.Kind)
        {
            case ServerFaultKind.WrongBytes:
                for (var i = 0; i < slice.Length; i++)
                {
                    slice[i] ^= 0x5A;
                }

                await context.Response.Body.WriteAsync(slice, context.RequestAborted);
                return;
            case ServerFaultKind.CloseMidBody:
                await context.Response.Body.WriteAsync(slice.AsMemory(0, slice.Length / 2), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case ServerFaultKind.Stall or ServerFaultKind.Drip:
                Interlocked.Increment(ref _holding);
                try
                {
                    await HoldBackAsync(context, slice, fault);
                }
                finally
                {
                    Interlocked.Decrement(ref _holding);
                }

                return;
        }
    }

    /// <summary>A stall sends half the body and waits for the client to let go; a drip sends a byte per pause.</summary>
    private async Task HoldBackAsync(HttpContext context, ReadOnlyMemory<byte> slice, ServerFault fault)
    {
        if (fault.Kind == ServerFaultKind.Stall)
        {
            await context.Response.Body.WriteAsync(slice[..(slice.Length / 2)], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await WaitForAbandonAsync(context, Timeout.InfiniteTimeSpan, 1);
            return;
        }

        for (var i = 0; i < slice.Length; i++)
        {
            await context.Response.Body.WriteAsync(slice.Slice(i, 1), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            if (await WaitForAbandonAsync(context, TimeSpan.FromMilliseconds(fault.Value), slice.Length - i))
            {
                return;
            }
        }
    }

    /// <summary>Waits <paramref name="pause"/>; true (and counted once) when the client closed the connection meanwhile.</summary>
    private async Task<bool> WaitForAbandonAsync(HttpContext context, TimeSpan pause, int left)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        await Task.Delay(pause, linked.Token).ContinueWith(static _ => { }, TaskScheduler.Default);
        if (!context.RequestAborted.IsCancellationRequested)
        {
            return false;
        }

        if (left > 0)
        {
            Interlocked.Increment(ref _abandoned);
        }

        return true;
    }
}
