/*
 * Works out which codepoints a font can draw by expanding its character map once into a bitmap
 * with one bit per codepoint. Read locates the table, ChooseSubtable picks a subtable and its
 * format, and the matching reader walks the ranges, calling Add for each codepoint with a nonzero
 * glyph. Glyph numbers are computed only for that test and not kept. After Read the bitmap no
 * longer changes, and Contains is a single bit test.
 */
using System.Buffers.Binary;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// Which codepoints a face has glyphs for, read from its "cmap" table (big-endian): version
/// u16, numTables u16, then records of platformID u16, encodingID u16, offset u32 (from the
/// table's start). Of the Unicode subtables, format 12 (u32 groups of startChar, endChar,
/// startGlyph) is preferred over format 4 (u16 segments of endCode, startCode, idDelta,
/// idRangeOffset). A codepoint counts as covered when it maps to a glyph other than 0, the
/// missing-glyph box, so the GUI can send it to the first face that really draws it.
/// </summary>
internal sealed class CharacterMap
{
    /// <summary>
    /// One past the last Unicode codepoint, 0x10FFFF. It divides evenly by 64, giving 17408 words.
    /// </summary>
    private const int CodepointLimit = 0x110000;

    private readonly ulong[] _covered = new ulong[CodepointLimit / 64];

    private CharacterMap()
    {
    }

    /// <summary>
    /// The unsigned cast rejects negative codepoints as well. The upper bits pick the word and the
    /// low six the bit: 65 ('A') is bit 1 of word 1.
    /// </summary>
    public bool Contains(int codepoint) =>
        (uint)codepoint < CodepointLimit && (_covered[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>The map of a standalone face (not a collection).</summary>
    public static CharacterMap Read(ReadOnlySpan<byte> font)
    {
        var cmap = SfntTables.Find(font, "cmap");
        if (cmap.Length < 4)
        {
            throw new InvalidDataException("The font has no character map (\"cmap\" table).");
        }

        var map = new CharacterMap();
        var subtable = ChooseSubtable(cmap, out var format);
        if (format == 12)
        {
            map.ReadFormat12(cmap[subtable..]);
        }
        else
        {
            map.ReadFormat4(cmap[subtable..]);
        }

        return map;
    }

    private static int ChooseSubtable(ReadOnlySpan<byte> cmap, out int format)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        var best = -1;
        var bestRank = 0;
        format = 0;
        // The second condition stops at the last record that fits whole, so a count larger than
        // the table is not followed: 20 bytes hold at most 2 records.
        for (var i = 0; i < count && 4 + ((i + 1) * 8) <= cmap.Length; i++)
        {
            var record = cmap.Slice(4 + (i * 8), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // The offset must leave two bytes for the format number; passing this test also makes
            // the cast to int below lossless.
            if (!unicode || offset > (uint)cmap.Length - 2)
            {
                continue;
            }

            int found = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // Other formats rank 0 and can't beat the starting rank. Among equals the first record
            // wins, as the comparison is strict.
            var rank = found == 12 ? 2 : found == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = (int)offset;
                bestRank = rank;
                format = found;
            }
        }

        return best >= 0 ? best : throw new InvalidDataException("The font's character map has no Unicode subtable of format 4 or 12.");
    }

    private void ReadFormat12(ReadOnlySpan<byte> table)
    {
        // A table shorter than its 16-byte header yields 0 groups and then fails the length check
        // below. That check uses long, so a huge group count can't overflow it.
        var groups = Need(table, 16) ? BinaryPrimitives.ReadUInt32BigEndian(table[12..]) : 0;
        if (16 + ((long)groups * 12) > table.Length)
        {
            throw new InvalidDataException("The font's character map (format 12) runs past its table.");
        }

        for (var g = 0; g < groups; g++)
        {
            var group = table.Slice(16 + (g * 12), 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            // The clamp keeps Add inside the bitmap and also lets the loop end: with an end of
            // 0xFFFFFFFF, c would wrap to 0 and never pass it.
            var end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(group[4..]), CodepointLimit - 1);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            for (var c = start; c <= end; c++)
            {
                // Glyphs run on from the group's first one, so a group starting at glyph 0 loses
                // only its first codepoint.
                if (glyph + (c - start) != 0)
                {
                    Add((int)c);
                }
            }
        }
    }

    private void ReadFormat4(ReadOnlySpan<byte> table)
    {
        // The field holds twice the segment count, hence the halving. Two segments put ends at 14,
        // starts at 20 (after two bytes of padding), deltas at 24 and ranges at 28, so 32 bytes
        // are needed. A table under 14 bytes gives 0 segments and still fails the check, which
        // then asks for 16.
        var segments = Need(table, 14) ? BinaryPrimitives.ReadUInt16BigEndian(table[6..]) / 2 : 0;
        var ends = 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);
        if (!Need(table, ranges + (segments * 2)))
        {
            throw new InvalidDataException("The font's character map (format 4) runs past its table.");
        }

        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(table[(ends + (s * 2))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(table[(starts + (s * 2))..]);
            int delta = BinaryPrimitives.ReadUInt16BigEndian(table[(deltas + (s * 2))..]);
            var rangeAt = ranges + (s * 2);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(table[rangeAt..]);
            // 0xFFFF is left out because it marks the closing segment and is not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                var glyph = 0;
                if (rangeOffset == 0)
                {
                    // The mask makes the sum wrap at 65536, so an unsigned delta can act as a
                    // negative one: 0x41 + 0xFFE0 gives 0x21.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // idRangeOffset counts in bytes from its own position into glyphIdArray.
                    var at = rangeAt + rangeOffset + ((c - start) * 2);
                    // An entry beyond the table leaves the glyph at 0, so only this codepoint goes
                    // uncovered and reading continues.
                    if (Need(table, at + 2))
                    {
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(table[at..]);
                        // A stored 0 means no glyph and must not get the delta, or the codepoint
                        // would count as covered.
                        glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    Add(c);
                }
            }
        }
    }

    private static bool Need(ReadOnlySpan<byte> table, int length) => table.Length >= length;

    private void Add(int codepoint) => _covered[codepoint >> 6] |= 1UL << (codepoint & 63);
}
