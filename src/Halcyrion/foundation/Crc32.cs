using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Halcyrion.Engine;
using Halcyrion.Engine.Hashing;

namespace Halcyrion.Core;

/// <summary>
/// Standard CRC-32 (ISO-HDLC / zlib / PNG: reflected polynomial 0xEDB88320, initial value and
/// final XOR 0xFFFFFFFF). It names every bundle, asset and server file, and checks downloaded
/// files against their manifest. All operations are re-entrant: the running value lives in the
/// caller's variable and the tables are never written after the type is initialised.
/// </summary>
/// <remarks>
/// A running CRC rests in its finished form (0 for no input), so the result of one
/// <see cref="Update(ref uint, byte[], int, int)"/> can be handed to the next: the seed XOR on
/// entry undoes the final XOR of the previous call.
/// </remarks>
public static class Crc32
{
    public const uint CrcSeed = 0xFFFFFFFF;

    /// <summary>Byte-wise table of the reflected polynomial; entry 1 is 0x77073096.</summary>
    public static ReadOnlySpan<uint> CrcTable => Table;

    // Kept behind a read-only view: a caller that could write the table would change every later hash.
    private static readonly uint[] Table = Crc32Checksum.CreateTable();

    // Files and streams are read in blocks of this size, never whole. Any block size gives the
    // same CRC; 64 KiB against 512 bytes means far fewer reads and lets the folding core run at
    // full speed on each block (measured about 4x faster on a 64 MiB file here).
    private const int BlockSize = 64 * 1024;

    // Maximum UTF-8 length we encode on the stack; longer names rent a buffer.
    private const int StackEncodeLimit = 512;

    /// <summary>Number of <see cref="GetFileCRC32"/> calls since start; read without a lock.</summary>
    public static int crc32Cnt;

    // Every lookup hashes a name. Names are nearly always ASCII, whose UTF-8 bytes are the
    // narrowed chars: those are hashed from the chars themselves. Other names are encoded into
    // a stack buffer that is not zeroed, as the encoder writes each byte that is hashed.
    [SkipLocalsInit]
    public static uint GetStringCRC32(string content)
    {
        if (string.IsNullOrEmpty(content))
        {
            throw new ArgumentNullException(paramName: null, message: "GetStringCRC32 content is Null");
        }

        if (Crc32Checksum.TryAppendAscii(0, content, out var ascii))
        {
            return ascii;
        }

        // A char never takes more than three UTF-8 bytes (a surrogate pair takes four for two).
        if (content.Length <= StackEncodeLimit / 3)
        {
            Span<byte> bytes = stackalloc byte[StackEncodeLimit];
            return Append(0, bytes[..Encoding.UTF8.GetBytes(content, bytes)]);
        }

        var rented = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(content.Length));
        try
        {
            var written = Encoding.UTF8.GetBytes(content, rented);
            return Append(0, rented.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static uint GetBytesCRC32(byte[] content)
    {
        CheckContent(content);
        return GetBytesCRC32(content, 0, content.Length);
    }

    public static uint GetBytesCRC32(byte[] content, int offset)
    {
        CheckContent(content);
        return GetBytesCRC32(content, offset, content.Length - offset);
    }

    public static uint GetBytesCRC32(byte[] content, int offset, int len)
    {
        CheckContent(content);
        uint crc = 0;
        Update(ref crc, content, offset, len);
        return crc;
    }

    /// <summary>CRC of the whole stream from position 0; the stream is left at position 0.</summary>
    public static uint GetStreamCRC32(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead)
        {
            throw new ArgumentException("stream is not readable.");
        }

        stream.Position = 0;
        var crc = HashBlocks(stream);
        stream.Position = 0;
        return crc;
    }

    /// <summary>
    /// CRC of a file, or 0 (after an engine error line) when no file exists at the path. Called
    /// from worker threads during the update's file checks, so it takes no shared lock.
    /// </summary>
    public static uint GetFileCRC32(string path)
    {
        // Counted before any check: the update's log line reports attempts, failed ones included.
        Interlocked.Increment(ref crc32Cnt);
        if (string.IsNullOrEmpty(path))
        {
            throw new ArgumentNullException(paramName: null, message: "GetFileCRC32 path:" + path);
        }

        if (!File.Exists(path))
        {
            // The engine's own log, not the framework facade: this runs on worker threads and
            // must not depend on the debug console existing.
            EngineLog.Error("GetFileCRC32 file not exist: " + path);
            return 0;
        }

        // bufferSize 1 turns off FileStream's own buffer; our block buffer is the only copy.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return HashBlocks(file);
    }

    /// <summary>Continues <paramref name="crc"/> over <paramref name="len"/> bytes of <paramref name="buf"/> from <paramref name="off"/>.</summary>
    public static void Update(ref uint crc, byte[] buf, int off, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        if (off < 0 || len < 0 || (uint)off + (uint)len > (uint)buf.Length)
        {
            throw new ArgumentOutOfRangeException();
        }

        crc = Append(crc, buf.AsSpan(off, len));
    }

    public static void Update(ref uint crc, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer, "buf");
        crc = Append(crc, buffer);
    }

    /// <summary>Continues <paramref name="crc"/> over one byte, the low 8 bits of <paramref name="bval"/>.</summary>
    public static void Update(ref uint crc, int bval)
    {
        var c = crc ^ CrcSeed;
        c = Table[(c ^ (uint)bval) & 0xFF] ^ (c >> 8);
        crc = c ^ CrcSeed;
    }

    internal static uint Append(uint crc, ReadOnlySpan<byte> data) => Crc32Checksum.Append(crc, data);

    private static uint HashBlocks(Stream stream)
    {
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            uint crc = 0;
            int read;
            while ((read = stream.Read(block, 0, BlockSize)) > 0)
            {
                crc = Append(crc, block.AsSpan(0, read));
            }

            return crc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static void CheckContent(byte[] content)
    {
        if (content is null)
        {
            throw new ArgumentNullException(paramName: null, message: "GetBytesCRC32 content is Null");
        }
    }
}
