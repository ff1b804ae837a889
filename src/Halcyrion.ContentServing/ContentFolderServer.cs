using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Halcyrion.ContentServing;

/// <summary>
/// A static content server (Kestrel) serving the files of a folder, such as a packer's server
/// layout, by the last segment of the path, under any leading path and whatever the query.
/// Files are read at each request, so the folder may be rewritten while it serves. GET and HEAD;
/// "Range: bytes=N-" and "bytes=N-M" get 206 with "Content-Range" (416 past the end), and an
/// "If-Range" that is not the file's current ETag or Last-Modified gets the whole file with 200.
/// Each file's ETag is drawn from its content. A handler given on creation answers instead of
/// the plain serving and may use its steps (<see cref="ReadAsync"/>, <see cref="Answer"/>, <see cref="WriteAsync"/>).
/// </summary>
public sealed class ContentFolderServer : IDisposable
{
    private const int CopyChunk = 64 * 1024;

    private readonly WebApplication _app;

    /// <summary>
    /// Starts serving <paramref name="folder"/> (created when missing) at <paramref name="endpoint"/>
    /// (port 0 picks a free one). Fails with <see cref="IOException"/> when the address is taken.
    /// </summary>
    public ContentFolderServer(string folder, IPEndPoint endpoint, Func<HttpContext, Task>? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(endpoint);
        Folder = folder;
        Directory.CreateDirectory(folder);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(o => o.Listen(endpoint));
        _app = builder.Build();
        _app.Run(context => (handler ?? ServeAsync)(context));
        try
        {
            _app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }

        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    /// <summary>The folder served.</summary>
    public string Folder { get; }

    /// <summary>"http://host:port", without a trailing "/".</summary>
    public string BaseUrl { get; }

    /// <summary>When false, no ETag is sent, so a client must fall back on Last-Modified.</summary>
    public bool SendETag { get; set; } = true;

    /// <summary>The ETag this server sends for <paramref name="body"/>.</summary>
    public static string ETagOf(ReadOnlySpan<byte> body) =>
        "\"" + Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 8)) + "\"";

    /// <summary>The plain serving: the file, or 404 when the folder has no file of that name.</summary>
    public async Task ServeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (await ReadAsync(context) is not { } file)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var answer = Answer(context, file);
        if (answer.HasBody)
        {
            await WriteAsync(context, answer.Body);
        }
    }

    /// <summary>The file the request names; none when the path names no readable file of the folder.</summary>
    public async Task<FolderFile?> ReadAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var path = context.Request.Path.Value ?? "/";
        var name = path[(path.LastIndexOf('/') + 1)..];

        // One segment of the folder only: no way up, and no name the file system reads as a path.
        if (name.Length == 0 || name is "." or ".." || name.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        var full = Path.Combine(Folder, name);
        try
        {
            var body = await File.ReadAllBytesAsync(full, context.RequestAborted);
            return new FolderFile(name, body, File.GetLastWriteTimeUtc(full));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets the status and the headers for <paramref name="file"/> and answers what to send;
    /// with <paramref name="honourRange"/> false a range request gets the whole file.
    /// </summary>
    public FileAnswer Answer(HttpContext context, FolderFile file, bool honourRange = true)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(file);
        var request = context.Request;
        var response = context.Response;
        var body = file.Body;
        var etag = ETagOf(body);
        var modified = file.LastModifiedUtc.ToString("R", CultureInfo.InvariantCulture);
        if (SendETag)
        {
            response.Headers.ETag = etag;
        }

        response.Headers.LastModified = modified;
        response.Headers.AcceptRanges = "bytes";
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        var (start, end) = (0L, body.Length - 1L);
        var status = StatusCodes.Status200OK;
        var unchanged = ifRange is null || (ifRange == etag && SendETag) || ifRange == modified;
        if (honourRange && range is not null && unchanged && TryParseRange(range, body.Length, out var from, out var to))
        {
            if (from >= body.Length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + body.Length.ToString(CultureInfo.InvariantCulture);
                return new FileAnswer(StatusCodes.Status416RangeNotSatisfiable, ReadOnlyMemory<byte>.Empty, false);
            }

            (start, end, status) = (from, to, StatusCodes.Status206PartialContent);
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{body.Length}");
        }

        response.StatusCode = status;
        var length = end - start + 1;
        response.ContentLength = length;
        return HttpMethods.IsHead(request.Method)
            ? new FileAnswer(status, ReadOnlyMemory<byte>.Empty, false)
            : new FileAnswer(status, body.AsMemory((int)start, (int)length), true);
    }

    /// <summary>Sends <paramref name="body"/> in chunks, stopping when the client goes away.</summary>
    public static async Task WriteAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (var offset = 0; offset < body.Length; offset += CopyChunk)
        {
            await context.Response.Body.WriteAsync(body.Slice(offset, Math.Min(CopyChunk, body.Length - offset)), context.RequestAborted);
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
}
