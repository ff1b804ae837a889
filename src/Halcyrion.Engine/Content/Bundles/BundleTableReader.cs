using System.Buffers;
using System.Buffers.Binary;
using Halcyrion.Engine.Hashing;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the header and table of an engine bundle container.
///
/// Container layout, format version 1. Every integer and float is little-endian, and every
/// offset counts bytes from the container's first byte, so a container reads the same wherever
/// it starts (after a junk prefix, back to back with others in a big file, in memory).
///
///   offset  size  field
///   0       4     magic, ASCII "HCBN"
///   4       2     format version, u16, 1
///   6       2     reserved, u16, 0
///   8       8     container length, u64: every byte of the container, this header included
///   16      4     table length, u32: bytes of the table, which follows the header directly
///   20      4     asset count, u32
///   24      ...   table: the bundle's name (string), then per asset, in table order:
///                   kind (u8, <see cref="BundleAssetKind"/>), name (string),
///                   payload offset (u64), payload length (u64)
///   ...           payloads, each inside [24 + table length, container length)
///
/// A string is a u32 byte count and that many bytes of UTF-8. A text asset's payload is its
/// bytes; the other payload layouts are stated on their readers (<see cref="TextureDecoder"/>,
/// <see cref="SpriteRecipe"/>, <see cref="MeshDecoder"/>, <see cref="AudioClipDecoder"/>,
/// <see cref="MaterialRecipe"/>, <see cref="TemplateDecoder"/>, <see cref="DataRecipe"/>).
/// The optional checksum of a load is the CRC-32 of the container's bytes.
/// </summary>
internal static class BundleTableReader
{
    public static BundleTable Read(BundleSource source, uint crc)
    {
        if (source.Available < BundleFormat.HeaderLength)
        {
            throw new CorruptBundleException("only " + source.Available + " bytes, too short for a bundle header");
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        source.Read(0, header);
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new CorruptBundleException("not an engine bundle (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version || BinaryPrimitives.ReadUInt16LittleEndian(header[6..]) != 0)
        {
            throw new CorruptBundleException("format version " + version + " is not supported");
        }

        var containerLength = BinaryPrimitives.ReadUInt64LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        if (containerLength > (ulong)source.Available)
        {
            throw new CorruptBundleException("truncated: the header counts " + containerLength + " bytes but " + source.Available + " are present");
        }

        if (tableLength > BundleFormat.MaxTableLength || BundleFormat.HeaderLength + (ulong)tableLength > containerLength
            || count > tableLength / BundleFormat.MinEntryLength)
        {
            throw new CorruptBundleException("the header's table length or asset count is impossible");
        }

        if (crc != 0 && ContainerChecksum(source, (long)containerLength) != crc)
        {
            throw new CorruptBundleException("the checksum does not match");
        }

        var buffer = ArrayPool<byte>.Shared.Rent((int)tableLength);
        try
        {
            var table = buffer.AsSpan(0, (int)tableLength);
            source.Read(BundleFormat.HeaderLength, table);
            return ReadTable(table, (int)count, BundleFormat.HeaderLength + (long)tableLength, (long)containerLength);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static BundleTable ReadTable(ReadOnlySpan<byte> table, int count, long payloadStart, long containerLength)
    {
        var reader = new PayloadReader(table);
        var bundleName = reader.ReadString();
        if (bundleName.Length == 0)
        {
            throw new CorruptBundleException("the bundle has no name");
        }

        var entries = new BundleEntry[count];
        for (var i = 0; i < count; i++)
        {
            var kind = (BundleAssetKind)reader.ReadByte();
            if (!Enum.IsDefined(kind))
            {
                throw new CorruptBundleException("asset " + i + " has the unknown kind " + (byte)kind);
            }

            var name = reader.ReadString();
            var offset = reader.ReadUInt64();
            var length = reader.ReadUInt64();
            if (length > (ulong)Array.MaxLength || length > (ulong)containerLength
                || offset < (ulong)payloadStart || offset > (ulong)containerLength - length)
            {
                throw new CorruptBundleException("the payload of [" + name + "] lies outside the container");
            }

            entries[i] = new BundleEntry(name, kind, (long)offset, (int)length);
        }

        reader.ExpectEnd();
        return new BundleTable(bundleName, entries);
    }

    /// <summary>The CRC-32 of a source's first <paramref name="length"/> bytes, read in pooled chunks.</summary>
    private static uint ContainerChecksum(BundleSource source, long length)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            var crc = 0u;
            for (long position = 0; position < length;)
            {
                var chunk = buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - position));
                source.Read(position, chunk);
                crc = Crc32Checksum.Append(crc, chunk);
                position += chunk.Length;
            }

            return crc;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
