using System.Buffers.Binary;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// The table directory of a TrueType/OpenType font (sfnt), all fields big-endian:
/// sfntVersion u32, numTables u16, searchRange u16, entrySelector u16, rangeShift u16, then
/// numTables records of tag u32, checksum u32, offset u32, length u32. Offsets count from the
/// start of the file, also inside a collection, so one face's directory may sit anywhere.
/// </summary>
internal static class SfntTables
{
    public const int HeaderSize = 12;
    public const int RecordSize = 16;

    /// <summary>The number of tables of the face whose directory starts at <paramref name="directory"/>, checked against the file's length.</summary>
    public static int Count(ReadOnlySpan<byte> font, int directory)
    {
        if (directory < 0 || directory > font.Length - HeaderSize)
        {
            throw new InvalidDataException("The font's table directory lies outside the file.");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(directory + 4)..]);
        if ((long)directory + HeaderSize + ((long)count * RecordSize) > font.Length)
        {
            throw new InvalidDataException("The font's table directory (" + count + " tables) runs past the end of the file.");
        }

        return count;
    }

    /// <summary>Table record <paramref name="index"/>: its tag, offset and length, checked against the file's length.</summary>
    public static (uint Tag, int Offset, int Length) Record(ReadOnlySpan<byte> font, int directory, int index)
    {
        var record = font.Slice(directory + HeaderSize + (index * RecordSize), RecordSize);
        var tag = BinaryPrimitives.ReadUInt32BigEndian(record);
        var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
        if ((ulong)offset + length > (ulong)font.Length)
        {
            throw new InvalidDataException("The font's table \"" + TagText(tag) + "\" lies outside the file.");
        }

        return (tag, (int)offset, (int)length);
    }

    /// <summary>The bytes of the table <paramref name="tag"/> of a standalone face; empty when it has none.</summary>
    public static ReadOnlySpan<byte> Find(ReadOnlySpan<byte> font, string tag)
    {
        var wanted = ((uint)tag[0] << 24) | ((uint)tag[1] << 16) | ((uint)tag[2] << 8) | tag[3];
        var count = Count(font, 0);
        for (var i = 0; i < count; i++)
        {
            var (found, offset, length) = Record(font, 0, i);
            if (found == wanted)
            {
                return font.Slice(offset, length);
            }
        }

        return ReadOnlySpan<byte>.Empty;
    }

    public static string TagText(uint tag) => string.Create(4, tag, static (chars, t) =>
    {
        for (var i = 0; i < 4; i++)
        {
            chars[i] = (char)((t >> (24 - (8 * i))) & 0xFF);
        }
    });
}
