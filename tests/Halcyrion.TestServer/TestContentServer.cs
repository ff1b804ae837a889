using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Halcyrion.Testing;

/// <summary>
/// A content server on 127.0.0.1 (Kestrel on port 0) serving the files of a folder (a packer's
/// server layout, web configurations, packages) by the last segment of the path, under any
/// leading path and whatever the query. Files are read at each request, so a test replaces one
/// between two runs by writing the folder. GET and HEAD; "Range: bytes=N-" and "bytes=N-M" get
/// 206 with "Content-Range" (416 past the end), and an "If-Range" that is not the file's current
/// ETag or Last-Modified gets the whole file with 200. Each file's ETag is drawn from its content. Requests
/// are recorded in the order they arrived; <see cref="Fail"/> spoils the next requests for a
/// file; <see cref="ServeRaw"/> answers one connection with bytes Kestrel refuses to send.
/// </summary>
public sealed class TestContentServer : IDisposable
{
    private const int CopyChunk = 64 * 1024;

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, ConcurrentQueue<ServerFault>> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<TcpListener> _rawListeners = new();
    private int _abandoned;
    private int _holding;

    public TestContentServer(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Serve);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>The folder served.</summary>
    public string Folder { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>When false, no ETag is sent, so a client must fall back on Last-Modified.</summary>
    public bool SendETag { get; set; } = true;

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
    public static string ETagOf(ReadOnlySpan<byte> body) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 8)) + "\"";

    /// <summary>
    /// Answers the next connection on a fresh port with <paramref name="head"/> (status line and
    /// headers, lines ended by CRLF, without the blank line) and <paramref name="body"/>, then
    /// closes it gracefully. Returns the address, ending in "/raw".
    /// </summary>
    public string ServeRaw(string head, byte[] body)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        lock (_rawListeners)
        {
            _rawListeners.Add(listener);
        }

        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(_stopping.Token);
                var stream = client.GetStream();
                var request = await ReadRequestHeadAsync(stream);
                var firstLine = request.Split("\r\n")[0].Split(' ');
                _requests.Enqueue(new ServedRequest(firstLine[0], "/raw", string.Empty, null, null, 0));
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.TrimEnd() + "\r\n\r\n"), _stopping.Token);
                if (firstLine[0] != "HEAD")
                {
                    await stream.WriteAsync(body, _stopping.Token);
                }

                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
                await DrainAsync(stream);
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        });
        return "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture) + "/raw";
    }

    public void Dispose()
    {
        _stopping.Cancel();
        lock (_rawListeners)
        {
            foreach (var listener in _rawListeners)
            {
                listener.Stop();
            }
        }

        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
    }

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        var file = path[(path.LastIndexOf('/') + 1)..];
        var full = Path.Combine(Folder, file);
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        void Record(int status) => _requests.Enqueue(new ServedRequest(request.Method, path, request.QueryString.Value ?? string.Empty, range, ifRange, status));

        byte[] body;
        try
        {
            body = file.Length == 0 ? [] : await File.ReadAllBytesAsync(full, context.RequestAborted);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            body = [];
            file = string.Empty;
        }

        if (file.Length == 0)
        {
            Record(StatusCodes.Status404NotFound);
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var fault = _faults.TryGetValue(file, out var queue) && queue.TryDequeue(out var next) ? next : null;
        if (fault?.Kind == ServerFaultKind.Status)
        {
            Record(fault.Value);
            context.Response.StatusCode = fault.Value;
            return;
        }

        var etag = ETagOf(body);
        var modified = File.GetLastWriteTimeUtc(full);
        if (SendETag)
        {
            context.Response.Headers.ETag = etag;
        }

        context.Response.Headers.LastModified = modified.ToString("R", CultureInfo.InvariantCulture);
        context.Response.Headers.AcceptRanges = "bytes";
        var (start, end) = (0L, body.Length - 1L);
        var status = StatusCodes.Status200OK;
        var honourRange = range is not null && fault?.Kind != ServerFaultKind.IgnoreRange
            && (ifRange is null || ifRange == etag && SendETag || ifRange == modified.ToString("R", CultureInfo.InvariantCulture));
        if (honourRange && TryParseRange(range!, body.Length, out var from, out var to))
        {
            if (from >= body.Length)
            {
                Record(StatusCodes.Status416RangeNotSatisfiable);
                context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                context.Response.Headers.ContentRange = "bytes */" + body.Length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            (start, end, status) = (from, to, StatusCodes.Status206PartialContent);
            context.Response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{body.Length}");
        }

        Record(status);
        context.Response.StatusCode = status;
        var length = end - start + 1;
        context.Response.ContentLength = length;
        if (HttpMethods.IsHead(request.Method))
        {
            return;
        }

        var slice = body.AsMemory((int)start, (int)length);
        switch (fault?.Kind)
        {
            case ServerFaultKind.WrongBytes:
                var flipped = slice.ToArray();
                for (var i = 0; i < flipped.Length; i++)
                {
                    flipped[i] ^= 0x5A;
                }

                await context.Response.Body.WriteAsync(flipped, context.RequestAborted);
                return;
            case ServerFaultKind.CloseMidBody:
                await context.Response.Body.WriteAsync(slice[..(slice.Length / 2)], context.RequestAborted);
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

        for (var offset = 0; offset < slice.Length; offset += CopyChunk)
        {
            await context.Response.Body.WriteAsync(slice.Slice(offset, Math.Min(CopyChunk, slice.Length - offset)), context.RequestAborted);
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

    /// <summary>"bytes=N-" or "bytes=N-M" (M cut to the end); anything else is no range and gets the whole file.</summary>
    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        (from, to) = (0, length - 1);
        if (!header.StartsWith("bytes=", StringComparison.Ordinal) || header.Contains(',', StringComparison.Ordinal))
        {
            return false;
        }

        var parts = header["bytes=".Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            return false;
        }

        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var last) || last < from)
            {
                return false;
            }

            to = Math.Min(to, last);
        }

        return true;
    }

    private async Task<string> ReadRequestHeadAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1024];
        while (seen.Count < 64 * 1024)
        {
            var read = await stream.ReadAsync(buffer, _stopping.Token);
            if (read == 0)
            {
                break;
            }

            seen.AddRange(buffer.AsSpan(0, read));
            var text = Encoding.ASCII.GetString(seen.ToArray());
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text;
            }
        }

        return Encoding.ASCII.GetString(seen.ToArray());
    }

    private async Task DrainAsync(NetworkStream stream)
    {
        // Keep the socket open until the client closes it, so the answer is not cut by a reset.
        var buffer = new byte[1024];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        while (await stream.ReadAsync(buffer, timeout.Token) > 0)
        {
        }
    }
}
