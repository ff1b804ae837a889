namespace Halcyrion.Core;

/// <summary>
/// A record in the binary form: little-endian fixed-width numbers, booleans as one byte,
/// strings as a 7-bit-encoded UTF-8 byte length then the bytes, arrays as a signed 32-bit count
/// then the elements. No magic, version or length prefix: a record is exactly what its own
/// <see cref="ToStream"/> writes.
/// </summary>
public interface IStreamAsset
{
    void ToStream(BinaryWriter bw);

    /// <summary>Reads the record back, consuming exactly what <see cref="ToStream"/> wrote.</summary>
    void FromStream(BinaryReader br);
}
