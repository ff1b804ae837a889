using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;

namespace Halcyrion.Engine.Web;

// The network side of a request: runs on the thread pool, writes only the fields below (under
// _gate, or with Interlocked), and proposes an outcome that the main thread settles.
public sealed partial class WebRequest
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private long _responseCode;
    private Dictionary<string, string>? _responseHeaders;
    private WebRequestResult _networkResult = WebRequestResult.InProgress;
    private string? _networkError;
    private volatile bool _networkFinished;
    private long _downloadedBytes;
    private long _expectedLength;

    /// <summary>
    /// A response header's text exactly as the server sent it (repeated headers joined with ", "),
    /// even when it does not parse: a Content-Length of "1000, 2000" reads as that text. Names
    /// compare ignoring case. Null before the headers arrived or when there is no such header.
    /// </summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            return _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;
        }
    }

    /// <summary>A copy of every response header, raw texts as in <see cref="GetResponseHeader"/>; empty before the headers arrived.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders()
    {
        lock (_gate)
        {
            return _responseHeaders is null ? NoHeaders : new Dictionary<string, string>(_responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
    }

    private void StartTransfer()
    {
        var token = _cancel!.Token;
        var headers = _requestHeaders.ToArray();

        // TransferAsync catches everything: a fault escaping a thread-pool job could end the process.
        _ = Task.Run(() => TransferAsync(Url, headers, token), CancellationToken.None);
    }

    private async Task TransferAsync(string url, KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        var bodyComplete = false;
        try
        {
            // Parsed here, not at Send: telling a local path from an archive path touches the disk.
            var address = WebAddress.Parse(url);
            bodyComplete = address.Kind switch
            {
                WebAddressKind.Http => await ReceiveHttpAsync(address.Uri!, headers, token).ConfigureAwait(false),
                WebAddressKind.Local => await ReceiveLocalAsync(address.LocalPath!, token).ConfigureAwait(false),
                WebAddressKind.Unsupported => Propose(WebRequestResult.ConnectionError, WebErrors.UnsupportedProtocol),
                _ => Propose(WebRequestResult.ConnectionError, WebErrors.MalformedUrl),
            };
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Cancelled by an abort or a time-out, which settled the outcome already.
            Propose(WebRequestResult.ConnectionError, WebErrors.Aborted);
        }
        catch (HttpRequestException exception)
        {
            Propose(WebRequestResult.ConnectionError, WebErrors.BeforeResponse(exception));
        }
        catch (Exception exception)
        {
            Propose(WebRequestResult.ConnectionError, WebErrors.Unexpected(exception));
        }
        finally
        {
            try
            {
                _downloadHandler?.EndBody(bodyComplete);
            }
            catch (Exception exception)
            {
                Propose(WebRequestResult.DataProcessingError, WebErrors.HandlerFailed(exception), replace: bodyComplete);
            }

            _networkFinished = true;
            SignalProgress();
        }
    }

    /// <summary>True when the whole body arrived (whatever the status).</summary>
    private async Task<bool> ReceiveHttpAsync(Uri uri, KeyValuePair<string, string>[] headers, CancellationToken token)
    {
        using var message = new HttpRequestMessage(Method == MethodHead ? HttpMethod.Head : HttpMethod.Get, uri);
        foreach (var header in headers)
        {
            message.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        using var response = await SharedHttpClient.Instance
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
            .ConfigureAwait(false);
        var rawLength = PublishResponse((int)response.StatusCode, response.Headers, response.Content.Headers);
        var length = response.Content.Headers.ContentLength ?? ParseLength(rawLength);
        if (!BeginBody(length, rawLength is not null))
        {
            return false;
        }

        if (message.Method != HttpMethod.Head)
        {
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                if (!await ReceiveBodyAsync(body, static _ => WebErrors.BodyCutShort, token).ConfigureAwait(false))
                {
                    return false;
                }
            }
        }

        var code = response.StatusCode;
        if ((int)code >= 400)
        {
            Propose(WebRequestResult.ProtocolError, WebErrors.Status(response.Version, code, response.ReasonPhrase));
        }
        else
        {
            Propose(WebRequestResult.Success, null);
        }

        return true;
    }

    private async Task<bool> ReceiveLocalAsync(string path, CancellationToken token)
    {
        Stream? file;
        long length;
        try
        {
            file = LocalSource.Open(path, out length);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return Propose(WebRequestResult.ConnectionError, WebErrors.FileUnreadable(path, exception));
        }

        if (file is null)
        {
            return Propose(WebRequestResult.ConnectionError, WebErrors.FileNotFound(path));
        }

        await using (file.ConfigureAwait(false))
        {
            var text = length.ToString(CultureInfo.InvariantCulture);
            lock (_gate)
            {
                _responseCode = 200;
                _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = text };
            }

            Interlocked.Exchange(ref _expectedLength, length);
            if (!BeginBody(length, true))
            {
                return false;
            }

            if (Method != MethodHead && !await ReceiveBodyAsync(file, e => WebErrors.FileUnreadable(path, e), token).ConfigureAwait(false))
            {
                return false;
            }
        }

        Propose(WebRequestResult.Success, null);
        return true;
    }

    /// <summary>Publishes status and raw headers; answers the raw Content-Length text, if any.</summary>
    private string? PublishResponse(int code, HttpResponseHeaders headers, HttpContentHeaders contentHeaders)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        AddRaw(all, headers.NonValidated);
        AddRaw(all, contentHeaders.NonValidated);
        all.TryGetValue("Content-Length", out var rawLength);
        lock (_gate)
        {
            _responseCode = code;
            _responseHeaders = all;
        }

        var length = contentHeaders.ContentLength ?? ParseLength(rawLength);
        Interlocked.Exchange(ref _expectedLength, length ?? 0);
        return rawLength;
    }

    private static void AddRaw(Dictionary<string, string> into, HttpHeadersNonValidated headers)
    {
        foreach (var header in headers)
        {
            var text = header.Value.Count == 1 ? header.Value.ToString() : string.Join(", ", header.Value);
            into[header.Key] = into.TryGetValue(header.Key, out var earlier) ? earlier + ", " + text : text;
        }
    }

    private static long? ParseLength(string? raw) =>
        long.TryParse(raw, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var value) ? value : null;

    private bool BeginBody(long? length, bool hasLengthHeader)
    {
        try
        {
            _downloadHandler?.BeginBody(length, hasLengthHeader);
            return true;
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Propose(WebRequestResult.DataProcessingError, WebErrors.HandlerFailed(exception));
            return false;
        }
    }

    /// <summary>Streams the body into the handler; false after proposing a failure.</summary>
    private async Task<bool> ReceiveBodyAsync(Stream body, Func<Exception, string> readError, CancellationToken token)
    {
        var handler = _downloadHandler;
        var size = handler?.ChunkSize ?? DownloadHandler.DefaultChunkSize;
        var kept = handler?.KeepsChunks == true;
        byte[]? buffer = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            while (true)
            {
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, size), token).ConfigureAwait(false);
                }
                catch (Exception exception) when ((exception is IOException or HttpRequestException) && !token.IsCancellationRequested)
                {
                    return Propose(WebRequestResult.ConnectionError, readError(exception));
                }

                if (read == 0)
                {
                    return true;
                }

                if (handler is null)
                {
                    Interlocked.Add(ref _downloadedBytes, read);
                    continue;
                }

                bool accepted;
                try
                {
                    if (kept)
                    {
                        // Handed over with the chunk: the next read goes into a fresh array.
                        var chunk = buffer;
                        buffer = null;
                        accepted = await handler.ReceiveKeptAsync(chunk, read, token).ConfigureAwait(false);
                        buffer = ArrayPool<byte>.Shared.Rent(size);
                    }
                    else
                    {
                        accepted = await handler.ReceiveAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    }
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    return Propose(WebRequestResult.DataProcessingError, WebErrors.HandlerFailed(exception));
                }

                if (!accepted)
                {
                    return Propose(WebRequestResult.DataProcessingError, WebErrors.HandlerRefused);
                }

                // Counted only once the handler has the chunk: a caller that sees the count reach
                // N and then stops the request finds N bytes in the handler's file and hash.
                Interlocked.Add(ref _downloadedBytes, read);
            }
        }
        finally
        {
            if (buffer is not null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>
    /// Records the network side's outcome; the first one stands unless <paramref name="replace"/>.
    /// Always answers false, so failure paths can return it.
    /// </summary>
    private bool Propose(WebRequestResult result, string? error, bool replace = false)
    {
        lock (_gate)
        {
            if (_networkResult == WebRequestResult.InProgress || replace)
            {
                _networkResult = result;
                _networkError = error;
            }
        }

        return false;
    }
}
