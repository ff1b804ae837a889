using System.Buffers;
using System.Collections.Concurrent;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Base for handlers that take the body chunk by chunk. The callbacks run on the MAIN thread,
/// in order: <see cref="ReceiveContentLength"/> once when the response has a Content-Length
/// header, <see cref="ReceiveData"/> per chunk, <see cref="CompleteContent"/> once the whole
/// body has been delivered (also for an error status), and only then does the request read as
/// done. So a handler may use the player's clock and any main-thread state without locks.
/// The network thread queues chunks and the request delivers them each frame (and whenever it is
/// polled on the main thread); at most 64 chunks (4 MiB) wait in the queue, so a main thread
/// that falls behind slows the transfer down rather than piling the body up in memory, while a
/// frame spent writing a few of them to disk does not stop the network side.
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    private const int MaxQueuedChunks = 64;

    private readonly ConcurrentQueue<Pending> _pending = new();
    private readonly SemaphoreSlim _slots = new(MaxQueuedChunks, MaxQueuedChunks);
    private readonly int _chunkSize;
    private byte[]? _receiveBuffer;
    private volatile bool _stopped;

    public DownloadHandlerScript()
    {
        _chunkSize = DefaultChunkSize;
    }

    /// <summary>
    /// Chunks are copied into <paramref name="preallocatedBuffer"/> before each <see cref="ReceiveData"/>,
    /// so delivering allocates nothing; no chunk is longer than the buffer.
    /// </summary>
    public DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("The receive buffer must hold at least one byte.", nameof(preallocatedBuffer));
        }

        _receiveBuffer = preallocatedBuffer;
        _chunkSize = Math.Min(preallocatedBuffer.Length, DefaultChunkSize);
    }

    /// <summary>
    /// One chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>, which
    /// is the handler's receive buffer and is reused for the next chunk. Answer false to abort the
    /// request (it ends with <see cref="WebRequestResult.DataProcessingError"/>).
    /// </summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The response's Content-Length; 0 when the header is present but unreadable (its raw text is in the response headers).</summary>
    protected virtual void ReceiveContentLength(ulong contentLength)
    {
    }

    /// <summary>The whole body has been delivered.</summary>
    protected virtual void CompleteContent()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Drop();
        }
    }

    internal override int ChunkSize => _chunkSize;

    internal override void BeginBody(long? contentLength, bool hasContentLengthHeader)
    {
        if (hasContentLengthHeader)
        {
            _pending.Enqueue(new Pending(null, 0, (ulong)Math.Max(0L, contentLength ?? 0L)));
            Request?.SignalProgress();
        }
    }

    internal override bool KeepsChunks => true;

    internal override ValueTask<bool> ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        var copy = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(copy);
        return ReceiveKeptAsync(copy, chunk.Length, token);
    }

    internal override async ValueTask<bool> ReceiveKeptAsync(byte[] chunk, int length, CancellationToken token)
    {
        try
        {
            if (_stopped || IsDisposed)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                return false;
            }

            await _slots.WaitAsync(token).ConfigureAwait(false);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(chunk);
            throw;
        }

        _pending.Enqueue(new Pending(chunk, length, 0));
        Request?.SignalProgress();
        return true;
    }

    internal override bool Deliver()
    {
        while (!_stopped && _pending.TryDequeue(out var item))
        {
            if (item.Chunk is null)
            {
                ReceiveContentLength(item.ContentLength);
                continue;
            }

            var buffer = _receiveBuffer ??= new byte[_chunkSize];
            item.Chunk.AsSpan(0, item.Length).CopyTo(buffer);
            ArrayPool<byte>.Shared.Return(item.Chunk);
            _slots.Release();
            if (!ReceiveData(buffer, item.Length))
            {
                return false;
            }
        }

        return true;
    }

    internal override void Complete() => CompleteContent();

    internal override void Stop(bool aborted) => Drop();

    private void Drop()
    {
        _stopped = true;
        while (_pending.TryDequeue(out var item))
        {
            if (item.Chunk is not null)
            {
                ArrayPool<byte>.Shared.Return(item.Chunk);
            }
        }
    }

    private readonly record struct Pending(byte[]? Chunk, int Length, ulong ContentLength);
}
