/*
 * Builds a binary payload in one growing memory buffer, field after field, with no padding,
 * alignment or type marks between them. The typed writers reserve their bytes through Put and fill
 * them at once, so the order of calls alone fixes the layout. A caller takes the result as a view
 * through WrittenSpan or as a copy through ToArray.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Halcyrion.Content;

/// <summary>Writes little-endian fields as the engine's container reader reads them; a string is a u32 byte count and UTF-8.</summary>
internal sealed class PayloadWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new();

    public int Length => _buffer.WrittenCount;

    /// <summary>
    /// A view into the buffer, not a copy: a later write may move the buffer to a larger array, so
    /// take it after the last write.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.WrittenSpan;

    public void WriteByte(byte value) => Put(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Put(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Put(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Put(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Put(8), value);

    public void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Put(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Put(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Put(8), value);

    public void WriteVector(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteVector(Vector4 v)
    {
        WriteVector(new Vector3(v.X, v.Y, v.Z));
        WriteSingle(v.W);
    }

    /// <summary>
    /// A negative count throws OverflowException; unchecked, -1 would be written as 4294967295.
    /// </summary>
    public void WriteCount(int count) => WriteUInt32(checked((uint)count));

    /// <summary>
    /// The prefix counts bytes, not characters: "é" is one character but writes 2, then its two
    /// bytes.
    /// </summary>
    public void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var length = Encoding.UTF8.GetByteCount(value);
        WriteCount(length);
        Encoding.UTF8.GetBytes(value, Put(length));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Put(bytes.Length));

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();

    /// <summary>
    /// GetSpan may return more than was asked for, so the span is cut to the exact length.
    /// </summary>
    private Span<byte> Put(int length)
    {
        var span = _buffer.GetSpan(length)[..length];
        _buffer.Advance(length);
        return span;
    }
}
