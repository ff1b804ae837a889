using System.Runtime.ExceptionServices;
using System.Security.Cryptography;

namespace Halcyrion.Core;

/// <summary>
/// Reads the middle of a large blob on two threads: the <see cref="AesBlobHelper"/> decrypts
/// chunk after chunk ahead, and the caller adds each chunk to the digest in order as soon as it
/// is plain. The decryption hides behind the hashing, so the blob costs about one SHA-256 pass
/// instead of an AES pass followed by one, and the digest runs on one core without pause.
/// </summary>
/// <remarks>
/// The helper is called before the result is allocated, so that its wake-up overlaps the
/// allocation. Both threads claim chunks in order from one counter; the caller decrypts a
/// chunk itself when the helper has not claimed it yet, so a helper that is busy elsewhere or
/// late makes the read sequential, never stuck, and the caller only ever waits on a chunk the
/// helper is decrypting. Each thread decrypts with its own cipher object (CBC needs only the
/// ciphertext block before a chunk as its vector). A helper's failure is handed to the caller
/// and rethrown there as it was; the caller returns only when the helper has stopped writing to
/// the result.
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

    // Set to 1 by the helper as each chunk it claimed is plain.
    private readonly int[] _plain;
    private byte[]? _content;
    private int _next;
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
        _plain = new int[_chunks];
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
            pipeline.Digest(aes, content);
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
            // The cipher is set up while the caller allocates the result.
            aes = Aes.Create();
            aes.Key = _key;
            var spin = default(SpinWait);
            byte[]? content;
            while ((content = Volatile.Read(ref _content)) is null && !_stop)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            if (content is not null)
            {
                DecryptAhead(aes, content);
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

    private void DecryptAhead(Aes aes, byte[] content)
    {
        int chunk;
        while (!_stop && (chunk = Interlocked.Increment(ref _next) - 1) < _chunks)
        {
            DecryptChunk(aes, content, chunk);
            Volatile.Write(ref _plain[chunk], 1);
        }
    }

    /// <summary>
    /// The caller's side: hashes the chunks in order, decrypting those the helper has not
    /// claimed. A chunk the helper holds takes tens of microseconds, so the wait for it spins:
    /// yielding the core would cost more than the wait.
    /// </summary>
    private void Digest(Aes aes, byte[] content)
    {
        for (var chunk = 0; chunk < _chunks; chunk++)
        {
            if (Interlocked.CompareExchange(ref _next, chunk + 1, chunk) == chunk)
            {
                DecryptChunk(aes, content, chunk);
            }
            else
            {
                while (Volatile.Read(ref _plain[chunk]) == 0)
                {
                    if (_stop)
                    {
                        _failure?.Throw();
                    }

                    Thread.SpinWait(16);
                }
            }

            var offset = ChunkStart(chunk);
            _hash.AppendData(content.AsSpan(_plainAt + offset, Math.Min(ChunkStart(chunk + 1), _length) - offset));
        }
    }

    private void DecryptChunk(Aes aes, byte[] content, int chunk)
    {
        var offset = ChunkStart(chunk);
        var size = Math.Min(ChunkStart(chunk + 1), _length) - offset;
        var cipherAt = _cipherAt + offset;
        aes.DecryptCbc(_blob.AsSpan(cipherAt, size), _blob.AsSpan(cipherAt - Block, Block), content.AsSpan(_plainAt + offset, size), PaddingMode.None);
    }

    private static int ChunkStart(int chunk) =>
        chunk <= RampChunks ? FirstChunkSize * ((1 << chunk) - 1) : RampLength + ((chunk - RampChunks) * ChunkSize);
}
