using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Halcyrion.Core;

/// <summary>
/// Reads the middle of a large blob on two threads, the caller and the
/// <see cref="AesBlobHelper"/>: each takes the next chunk, decrypts it, and adds it to the
/// digest as soon as the chunk before it has been added. One thread's decryption overlaps the
/// other's hashing, so the blob costs about one SHA-256 pass instead of an AES pass followed by
/// one, and each chunk is hashed on the core that just wrote it.
/// </summary>
/// <remarks>
/// The helper is called before the result is allocated, so that its wake-up overlaps the
/// allocation. Chunks are claimed in order from one counter and hashed in order, so every
/// thread that waits waits on one that holds an earlier chunk: a helper that is busy elsewhere
/// or late makes the read sequential, never stuck. Each thread decrypts with its own cipher
/// object (CBC needs only the ciphertext block before a chunk as its vector). A helper's failure
/// is handed to the caller and rethrown there as it was; the caller returns only when the helper
/// has stopped writing to the result.
/// </remarks>
internal sealed class AesBlobPipeline
{
    /// <summary>Shortest middle worth a helper: below it the hand-over costs more than the overlap gains.</summary>
    public const int MinLength = 256 * 1024;

    // The first chunk is small, since nothing can be hashed before it is plain, and the next
    // ones double up to the full size, so each is decrypted before the digest reaches it.
    private const int FirstChunkSize = 16 * 1024;
    private const int RampChunks = 3;
    private const int RampLength = FirstChunkSize * ((1 << RampChunks) - 1);
    private const int ChunkSize = FirstChunkSize << RampChunks;
    private const int Block = 16;

    // The helper's states: a caller that ends before the helper starts cancels it, so it never
    // waits on a thread that may not come.
    private const int NotStarted = 0;
    private const int Running = 1;
    private const int Stopped = 2;

    private readonly byte[] _key;
    private readonly byte[] _blob;
    private readonly int _cipherAt;
    private readonly int _plainAt;
    private readonly int _length;
    private readonly int _chunks;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private byte[]? _content;
    private int _next;
    private int _hashed;
    private int _helper = NotStarted;
    private volatile bool _stop;
    private ExceptionDispatchInfo? _failure;

    private AesBlobPipeline(byte[] key, byte[] blob, int cipherAt, int plainAt, int length)
    {
        _key = key;
        _blob = blob;
        _cipherAt = cipherAt;
        _plainAt = plainAt;
        _length = length;
        _chunks = RampChunks + ((length - RampLength + ChunkSize - 1) / ChunkSize);
    }

    /// <summary>
    /// The content of a blob whose first <paramref name="head"/> content bytes and last
    /// <paramref name="tail"/> ones are already plain, and whose <paramref name="length"/> bytes
    /// between them are decrypted from <paramref name="blob"/> at <paramref name="cipherAt"/>
    /// (whole blocks); <paramref name="digest"/> receives the SHA-256 of the whole content.
    /// </summary>
    public static byte[] Decrypt(
        Aes aes, byte[] blob, int cipherAt, ReadOnlySpan<byte> head, int length, ReadOnlySpan<byte> tail, Span<byte> digest)
    {
        var pipeline = new AesBlobPipeline(aes.Key, blob, cipherAt, head.Length, length);
        AesBlobHelper.Offer(pipeline);
        try
        {
            var content = GC.AllocateUninitializedArray<byte>(head.Length + length + tail.Length);
            head.CopyTo(content);
            tail.CopyTo(content.AsSpan(head.Length + length));
            pipeline._hash.AppendData(head);
            Volatile.Write(ref pipeline._content, content);
            pipeline.Work(aes, content);
            pipeline.WaitFor(pipeline._chunks);
            pipeline._failure?.Throw();
            pipeline._hash.AppendData(tail);
            pipeline._hash.GetHashAndReset(digest);
            return content;
        }
        finally
        {
            // Whatever happened, the helper goes no further, and the result is not handed out
            // while it may still be writing to it.
            pipeline._stop = true;
            if (Interlocked.CompareExchange(ref pipeline._helper, Stopped, NotStarted) == Running)
            {
                var spin = default(SpinWait);
                while (Volatile.Read(ref pipeline._helper) != Stopped)
                {
                    spin.SpinOnce(sleep1Threshold: -1);
                }
            }

            pipeline._hash.Dispose();
        }
    }

    /// <summary>The helper's side, on its own thread; it never throws, or the process would end.</summary>
    public void Help()
    {
        if (Interlocked.CompareExchange(ref _helper, Running, NotStarted) != NotStarted)
        {
            return;
        }

        Aes? aes = null;
        try
        {
            var spin = default(SpinWait);
            byte[]? content;
            while ((content = Volatile.Read(ref _content)) is null && !_stop)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            if (content is not null)
            {
                aes = Aes.Create();
                aes.Key = _key;
                Work(aes, content);
            }
        }
        catch (Exception exception)
        {
            _failure = ExceptionDispatchInfo.Capture(exception);
            _stop = true;
        }
        finally
        {
            aes?.Dispose();
            Volatile.Write(ref _helper, Stopped);
        }
    }

    private void Work(Aes aes, byte[] content)
    {
        int chunk;
        while (!_stop && (chunk = Interlocked.Increment(ref _next) - 1) < _chunks)
        {
            var offset = ChunkStart(chunk);
            var size = Math.Min(ChunkStart(chunk + 1), _length) - offset;
            var plain = content.AsSpan(_plainAt + offset, size);
            var cipherAt = _cipherAt + offset;
            aes.DecryptCbc(_blob.AsSpan(cipherAt, size), _blob.AsSpan(cipherAt - Block, Block), plain, PaddingMode.None);
            if (!WaitFor(chunk))
            {
                return;
            }

            _hash.AppendData(plain);
            Volatile.Write(ref _hashed, chunk + 1);
        }
    }

    private static int ChunkStart(int chunk) =>
        chunk <= RampChunks ? FirstChunkSize * ((1 << chunk) - 1) : RampLength + ((chunk - RampChunks) * ChunkSize);

    /// <summary>
    /// Waits until <paramref name="chunks"/> chunks have been hashed; false when the read was
    /// stopped first. Only a running thread holds an earlier chunk, and a chunk takes tens of
    /// microseconds, so the wait spins: yielding the core would cost more than the wait.
    /// </summary>
    private bool WaitFor(int chunks)
    {
        while (Volatile.Read(ref _hashed) != chunks)
        {
            if (_stop)
            {
                return false;
            }

            Thread.SpinWait(16);
        }

        return true;
    }
}
