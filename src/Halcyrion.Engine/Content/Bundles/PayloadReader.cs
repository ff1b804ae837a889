using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads little-endian fields from container bytes. Every read checks the bytes left first, and
/// every count is checked against them before anything is allocated, so a corrupt number fails
/// as <see cref="CorruptBundleException"/> instead of an index fault or a huge array.
/// Strings are a u32 byte count followed by that many bytes of strict UTF-8.
/// </summary>
internal ref struct PayloadReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _bytes;
    private int _position;

    public PayloadReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
    }

    public readonly int Remaining => _bytes.Length - _position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new CorruptBundleException("a flag holds " + other + " instead of 0 or 1"),
    };

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Vector4 ReadVector4() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public string ReadString()
    {
        var length = ReadCount(1);
        try
        {
            return StrictUtf8.GetString(Take(length));
        }
        catch (DecoderFallbackException)
        {
            throw new CorruptBundleException("a name or text is not valid UTF-8");
        }
    }

    /// <summary>A u32 count of items that each take at least <paramref name="minItemLength"/> bytes.</summary>
    public int ReadCount(int minItemLength)
    {
        var count = ReadUInt32();
        if (count > (uint)(Remaining / Math.Max(minItemLength, 1)))
        {
            throw new CorruptBundleException("a count of " + count + " does not fit in the " + Remaining + " bytes left");
        }

        return (int)count;
    }

    public ReadOnlySpan<byte> ReadBytes(int length) => Take(length);

    /// <summary>Fails unless every byte has been read: trailing bytes mean writer and reader disagree.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0)
        {
            throw new CorruptBundleException(Remaining + " unexpected bytes follow the data");
        }
    }

    private ReadOnlySpan<byte> Take(int length)
    {
        if (length < 0 || length > Remaining)
        {
            throw new CorruptBundleException("the data ends early");
        }

        var slice = _bytes.Slice(_position, length);
        _position += length;
        return slice;
    }
}
