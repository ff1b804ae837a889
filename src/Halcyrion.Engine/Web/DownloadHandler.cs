using System.Text;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Where a web request puts the body it receives. The engine offers a memory buffer
/// (<see cref="DownloadHandlerBuffer"/>, the default), a file (<see cref="DownloadHandlerFile"/>)
/// and a base for handlers of one's own (<see cref="DownloadHandlerScript"/>). The body of an
/// error response is delivered too: the request's error state tells what it is.
/// A handler serves one request.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Chunk size of network reads: large enough for throughput, small enough to keep memory flat.</summary>
    internal const int DefaultChunkSize = 64 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private WebRequest? _owner;

    // Only the engine's handlers derive directly: outside code derives from DownloadHandlerScript.
    private protected DownloadHandler()
    {
    }

    /// <summary>The body received so far; null for handlers that do not keep it.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); null for handlers that do not keep it.</summary>
    public string? Text => GetText();

    /// <summary>The handler's own idea of progress from 0 to 1.</summary>
    public float Progress => GetProgress();

    public bool IsDisposed { get; private set; }

    /// <summary>The request this handler serves once it has been sent.</summary>
    protected WebRequest? Request => _owner;

    /// <summary>Releases what the handler holds (files, buffers). Safe to call more than once.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var data = GetData();
        return data is null ? null : DecodeText(data);
    }

    protected virtual float GetProgress() => _owner?.DownloadProgress ?? 0f;

    internal static string DecodeText(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(Utf8.Preamble))
        {
            data = data[Utf8.Preamble.Length..];
        }

        return Utf8.GetString(data);
    }

    internal void Attach(WebRequest request)
    {
        if (_owner is not null && _owner != request)
        {
            throw new InvalidOperationException("A download handler serves one request; this one already serves another.");
        }

        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _owner = request;
    }

    // The members below form the request's pipeline. Unless noted they run on the network
    // thread, one at a time, in the order: BeginBody, ReceiveAsync per chunk, EndBody.

    /// <summary>Bytes asked of the body per read.</summary>
    internal virtual int ChunkSize => DefaultChunkSize;

    /// <summary>The response headers are in. <paramref name="contentLength"/> is null without a readable Content-Length header.</summary>
    internal virtual void BeginBody(long? contentLength, bool hasContentLengthHeader)
    {
    }

    /// <summary>Takes one chunk; false stops the transfer (handler closed or refusing).</summary>
    internal abstract ValueTask<bool> ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken token);

    /// <summary>
    /// True when the handler queues chunks rather than consuming them at once: the transfer then
    /// reads each chunk into an array of its own from the shared pool and hands it over through
    /// <see cref="ReceiveKeptAsync"/>, sparing a copy.
    /// </summary>
    internal virtual bool KeepsChunks => false;

    /// <summary>
    /// Takes one chunk, the first <paramref name="length"/> bytes of <paramref name="chunk"/>,
    /// rented from the shared pool, which the handler now owns and returns, whatever happens.
    /// </summary>
    internal virtual ValueTask<bool> ReceiveKeptAsync(byte[] chunk, int length, CancellationToken token) =>
        throw new NotSupportedException("This handler consumes its chunks at once.");

    /// <summary>The transfer is over, whole or not; always called, even after failures.</summary>
    internal virtual void EndBody(bool complete)
    {
    }

    /// <summary>Main thread: hands queued chunks to user code; false when the handler refused one.</summary>
    internal virtual bool Deliver() => true;

    /// <summary>Main thread: the whole body has been delivered.</summary>
    internal virtual void Complete()
    {
    }

    /// <summary>The request was ended from outside (abort, time-out) before the body was complete. Main thread or the aborting thread.</summary>
    internal virtual void Stop(bool aborted)
    {
    }
}
