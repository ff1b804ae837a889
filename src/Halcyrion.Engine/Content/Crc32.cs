using System.Buffers;

namespace Halcyrion.Engine.Content;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, initial value and final XOR 0xFFFFFFFF)
/// for the checksum a caller may ask a bundle load to verify.
/// </summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes) => ~Append(0xFFFFFFFFu, bytes);

    /// <summary>The checksum of a source's first <paramref name="length"/> bytes, read in pooled chunks.</summary>
    public static uint Compute(BundleSource source, long length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            var crc = 0xFFFFFFFFu;
            for (long position = 0; position < length;)
            {
                var chunk = buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - position));
                source.Read(position, chunk);
                crc = Append(crc, chunk);
                position += chunk.Length;
            }

            return ~crc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static uint Append(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var bit = 0; bit < 8; bit++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[i] = c;
        }

        return table;
    }
}
