using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;

namespace Halcyrion.ContentServing;

/// <summary>
/// A static content server (Kestrel) serving the files of a folder, such as a packer's server
/// layout, by the last segment of the path, under any leading path and whatever the query.
/// Each request opens its file anew, so the folder may be rewritten while it serves, and sends it
/// from the open file: a server's memory does not grow with the files it serves. GET and HEAD;
/// "Range: bytes=N-" and "bytes=N-M" get 206 with "Content-Range" (416 past the end), and an
/// "If-Range" that is not the file's current ETag or Last-Modified gets the whole file with 200.
/// Each file's ETag is drawn from its content, hashed once for each length and last-write time
/// the file shows. A handler given on creation answers instead of the plain serving and may use
/// its steps (<see cref="Open"/>, <see cref="Answer"/>, <see cref="WriteAsync"/>).
/// </summary>
public sealed class ContentFolderServer : IDisposable
{
    private const int CopyChunk = 64 * 1024;

    private readonly WebApplication _app;

    // By full path: the file as last hashed. Requests for one file far outnumber its rewrites, and
    // hashing it at every request made the server, not the clients, what a download waited on.
    private readonly ConcurrentDictionary<string, (long Length, DateTime Modified, string ETag)> _etags = new(StringComparer.Ordinal);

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
    public static string ETagOf(ReadOnlySpan<byte> body) => Quote(SHA256.HashData(body));

    /// <summary>The plain serving: the file, or 404 when the folder has no file of that name.</summary>
    public async Task ServeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        using var file = Open(context);
        if (file is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var answer = Answer(context, file);
        if (answer.HasBody)
        {
            await WriteAsync(context, file, answer.Start, answer.Length);
        }
    }

    /// <summary>
    /// The file the request names, open for reading; none when the path names no readable file
    /// of the folder. The caller disposes it.
    /// </summary>
    public FolderFile? Open(HttpContext context)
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
        SafeFileHandle? handle = null;
        try
        {
            handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.Asynchronous | FileOptions.SequentialScan);
            var length = RandomAccess.GetLength(handle);
            var modified = File.GetLastWriteTimeUtc(handle);
            if (!_etags.TryGetValue(full, out var known) || known.Length != length || known.Modified != modified)
            {
                known = (length, modified, HashETag(handle, length));
                _etags[full] = known;
            }

            return new FolderFile(name, handle, length, modified, known.ETag);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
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
        var size = file.Length;
        var etag = file.ETag;
        var modified = file.LastModifiedUtc.ToString("R", CultureInfo.InvariantCulture);
        if (SendETag)
        {
            response.Headers.ETag = etag;
        }

        response.Headers.LastModified = modified;
        response.Headers.AcceptRanges = "bytes";
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var ifRange = request.Headers.IfRange.Count > 0 ? request.Headers.IfRange.ToString() : null;
        var (start, end) = (0L, size - 1L);
        var status = StatusCodes.Status200OK;
        var unchanged = ifRange is null || (ifRange == etag && SendETag) || ifRange == modified;
        if (honourRange && range is not null && unchanged && TryParseRange(range, size, out var from, out var to))
        {
            if (from >= size)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
                return new FileAnswer(StatusCodes.Status416RangeNotSatisfiable, 0, 0, false);
            }

            (start, end, status) = (from, to, StatusCodes.Status206PartialContent);
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{size}");
        }

        response.StatusCode = status;
        var length = end - start + 1;
        response.ContentLength = length;
        return new FileAnswer(status, start, length, !HttpMethods.IsHead(request.Method));
    }

    /// <summary>Sends <paramref name="length"/> bytes of the file from <paramref name="start"/> on, stopping when the client goes away.</summary>
    public static async Task WriteAsync(HttpContext context, FolderFile file, long start, long length)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(file);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyChunk);
        try
        {
            for (var offset = start; offset < start + length;)
            {
                var want = (int)Math.Min(CopyChunk, start + length - offset);
                var read = await RandomAccess.ReadAsync(file.Handle, buffer.AsMemory(0, want), offset, context.RequestAborted);
                if (read == 0)
                {
                    // Cut shorter under us: the client sees a body short of its length.
                    context.Abort();
                    return;
                }

                await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private static string HashETag(SafeFileHandle handle, long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(CopyChunk);
        try
        {
            for (long offset = 0; offset < length;)
            {
                var read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(CopyChunk, length - offset)), offset);
                if (read == 0)
                {
                    throw new IOException("The file ended before its length.");
                }

                hash.AppendData(buffer, 0, read);
                offset += read;
            }

            return Quote(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Quote(ReadOnlySpan<byte> digest) => "\"" + Convert.ToHexStringLower(digest[..8]) + "\"";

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
