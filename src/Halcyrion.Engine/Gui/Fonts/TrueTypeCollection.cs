using System.Buffers.Binary;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// Takes one face out of a TrueType collection (.ttc), which raylib's font loader refuses.
/// A collection starts, big-endian, with the tag "ttcf", major u16, minor u16, numFonts u32
/// and numFonts u32 offsets of the faces' table directories; the faces share one pool of
/// tables whose offsets count from the start of the collection. The standalone face gets the
/// face's directory with its tables copied after it, each on a 4-byte boundary and its offset
/// rewritten; table checksums stay valid because the bytes are unchanged, and the head
/// table's whole-file checksum adjustment is computed anew.
/// </summary>
internal static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164; // "head"
    private const uint ChecksumMagic = 0xB1B0AFBA;

    public static bool IsCollection(ReadOnlySpan<byte> file) =>
        file.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(file) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        if (!IsCollection(collection) || collection.Length < 12)
        {
            throw new InvalidDataException("The file is not a TrueType collection (no \"ttcf\" header).");
        }

        var count = BinaryPrimitives.ReadUInt32BigEndian(collection[8..]);
        if (count == 0 || 12 + ((long)count * 4) > collection.Length)
        {
            throw new InvalidDataException("The collection's face count (" + count + ") does not fit the file.");
        }

        return (int)count;
    }

    /// <summary>Face <paramref name="face"/> of the collection as a standalone font file.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int face)
    {
        var faces = FaceCount(collection);
        ArgumentOutOfRangeException.ThrowIfNegative(face);
        if (face >= faces)
        {
            throw new ArgumentOutOfRangeException(nameof(face), face, "The collection holds " + faces + " faces.");
        }

        var directory = checked((int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + (face * 4))..]));
        var count = SfntTables.Count(collection, directory);
        var size = (long)SfntTables.HeaderSize + ((long)count * SfntTables.RecordSize);
        for (var i = 0; i < count; i++)
        {
            size += Align4(SfntTables.Record(collection, directory, i).Length);
        }

        var output = new byte[checked((int)size)];
        collection.Slice(directory, SfntTables.HeaderSize).CopyTo(output);
        var position = SfntTables.HeaderSize + (count * SfntTables.RecordSize);
        var head = -1;
        for (var i = 0; i < count; i++)
        {
            var (tag, offset, length) = SfntTables.Record(collection, directory, i);
            var record = output.AsSpan(SfntTables.HeaderSize + (i * SfntTables.RecordSize), SfntTables.RecordSize);
            collection.Slice(directory + SfntTables.HeaderSize + (i * SfntTables.RecordSize), SfntTables.RecordSize).CopyTo(record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)position);
            collection.Slice(offset, length).CopyTo(output.AsSpan(position));
            if (tag == HeadTag && length >= 12)
            {
                head = position;
            }

            position += Align4(length);
        }

        if (head >= 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(head + 8), 0);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(head + 8), unchecked(ChecksumMagic - Checksum(output)));
        }

        return output;
    }

    private static int Align4(int length) => (length + 3) & ~3;

    // The sum of the file as big-endian u32 words; the file's length is a multiple of 4 here.
    private static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        for (var i = 0; i + 4 <= data.Length; i += 4)
        {
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(data[i..]));
        }

        return sum;
    }
}
