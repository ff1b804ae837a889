using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Halcyrion.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Halcyrion.Engine.Tests.Web;

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel on port 0) with routes set per test. Kestrel will
/// not send a malformed header, so <see cref="ServeRaw"/> answers one connection with raw bytes.
/// </summary>
internal sealed class TestServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IHeaderDictionary> _lastRequestHeaders = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _abandoned = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private readonly RawAnswers _raw = new();

    public TestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(Dispatch);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public void Map(string path, RequestDelegate handler) => _routes[path] = handler;

    public void MapText(string path, string text, int status = 200) => Map(path, async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(text);
    });

    /// <summary>Serves <paramref name="body"/>, honouring "Range: bytes=N-" and "bytes=N-M" with 206; HEAD gets headers only.</summary>
    public void MapBytes(string path, byte[] body) => Map(path, async context =>
    {
        var (start, end) = (0L, body.Length - 1L);
        var range = context.Request.Headers.Range.ToString();
        if (range.StartsWith("bytes=", StringComparison.Ordinal))
        {
            var parts = range["bytes=".Length..].Split('-');
            start = long.Parse(parts[0], CultureInfo.InvariantCulture);
            end = parts[1].Length > 0 ? Math.Min(end, long.Parse(parts[1], CultureInfo.InvariantCulture)) : end;
            context.Response.StatusCode = StatusCodes.Status206PartialContent;
            context.Response.Headers.ContentRange = $"bytes {start}-{end}/{body.Length}";
        }

        context.Response.ContentLength = end - start + 1;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body.AsMemory((int)start, (int)(end - start + 1)));
        }
    });

    /// <summary>
    /// Never finishes: without <paramref name="bodyStart"/> it sends nothing; with it, headers
    /// announcing <paramref name="declaredLength"/> bytes and that start, then silence.
    /// </summary>
    public void MapStall(string path, byte[]? bodyStart = null, long declaredLength = 1_000_000) => Map(path, async context =>
    {
        if (bodyStart is not null)
        {
            context.Response.ContentLength = declaredLength;
            await context.Response.Body.WriteAsync(bodyStart);
            await context.Response.Body.FlushAsync();
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, linked.Token);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            _abandoned[path] = true;
        }
    });

    /// <summary>
    /// Announces <paramref name="declaredLength"/> bytes and sends <paramref name="sent"/> of them;
    /// resets the connection once the returned action is called. A reset throws away data the
    /// client has not read yet, so the test cuts only after the client has seen the first bytes.
    /// </summary>
    public Action MapCutShort(string path, int declaredLength, int sent)
    {
        var cut = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Map(path, async context =>
        {
            context.Response.ContentLength = declaredLength;
            await context.Response.Body.WriteAsync(new byte[sent]);
            await context.Response.Body.FlushAsync();
            await cut.Task.WaitAsync(_stopping.Token);
            context.Abort();
        });
        return cut.SetResult;
    }

    /// <summary>True once the client gave up a stalled request on <paramref name="path"/> (closed its connection).</summary>
    public bool WasAbandoned(string path) => _abandoned.ContainsKey(path);

    /// <summary>The headers of the last request that reached <paramref name="path"/>.</summary>
    public IHeaderDictionary? LastRequestHeaders(string path) => _lastRequestHeaders.GetValueOrDefault(path);

    /// <summary>
    /// Answers the next connection on a fresh port with <paramref name="response"/> as raw bytes
    /// (status line, headers, blank line, body), then closes it gracefully. Returns the address.
    /// </summary>
    public string ServeRaw(string response) => _raw.Serve(_ => Encoding.ASCII.GetBytes(response));

    public void Dispose()
    {
        _stopping.Cancel();
        _raw.Dispose();

        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
    }

    private async Task Dispatch(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        _lastRequestHeaders[path] = new HeaderDictionary(context.Request.Headers.ToDictionary(h => h.Key, h => h.Value));
        if (_routes.TryGetValue(path, out var route))
        {
            await route(context);
            return;
        }

        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }
}
