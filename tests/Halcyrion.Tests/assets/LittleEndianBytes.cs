/*
 * Collects bytes in one growing list; each write method appends to it and returns the same
 * instance, so the order of calls in a chain is the order of the bytes. Signed numbers go through
 * the unsigned writers, and the array writers put their count in front with I32.
 */
using System.Text;

namespace Halcyrion.Tests.assets;

/// <summary>
/// A hand-rolled writer of the record layout, independent of the framework's own writers:
/// little-endian numbers, strings as a 7-bit-encoded UTF-8 length then the bytes, arrays as an
/// int32 count then the elements.
/// </summary>
internal sealed class LittleEndianBytes
{
    private readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;

    public LittleEndianBytes U8(byte value)
    {
        _bytes.Add(value);
        return this;
    }

    /// <summary>
    /// The unchecked cast keeps the bit pattern, so -1 is written as FF FF FF FF instead of
    /// throwing.
    /// </summary>
    public LittleEndianBytes I32(int value) => U32(unchecked((uint)value));

    public LittleEndianBytes U32(uint value)
    {
        for (var i = 0; i < 4; i++)
        {
            // Lowest byte first: 0x01020304 becomes 04 03 02 01.
            _bytes.Add((byte)(value >> (8 * i)));
        }

        return this;
    }

    public LittleEndianBytes I64(long value) => U64(unchecked((ulong)value));

    public LittleEndianBytes U64(ulong value)
    {
        for (var i = 0; i < 8; i++)
        {
            _bytes.Add((byte)(value >> (8 * i)));
        }

        return this;
    }

    public LittleEndianBytes Str(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        var length = (uint)utf8.Length;
        // Seven bits go out per byte, with the high bit set while more follow. A length of 300
        // gives AC, then 02; an empty string is a single zero byte.
        while (length >= 0x80)
        {
            _bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }

        _bytes.Add((byte)length);
        _bytes.AddRange(utf8);
        return this;
    }

    public LittleEndianBytes Strs(params string[] values)
    {
        I32(values.Length);
        foreach (var value in values)
        {
            Str(value);
        }

        return this;
    }

    public LittleEndianBytes U32s(params uint[] values)
    {
        I32(values.Length);
        foreach (var value in values)
        {
            U32(value);
        }

        return this;
    }

    public LittleEndianBytes I32s(params int[] values)
    {
        I32(values.Length);
        foreach (var value in values)
        {
            I32(value);
        }

        return this;
    }

    /// <summary>
    /// Adds no length prefix, so the reader must know the extent from elsewhere.
    /// </summary>
    public LittleEndianBytes Raw(byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();
}
