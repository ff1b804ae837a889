namespace Halcyrion.Engine.Hashing;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, initial value and final XOR
/// 0xFFFFFFFF): carry-less-multiply folding for the bulk where the processor has it,
/// slicing-by-16 tables for the rest; both compute exactly the byte-wise table CRC.
/// Allocates nothing.
/// </summary>
public static class Crc32Checksum
{
    private const uint Seed = 0xFFFFFFFF;

    internal static readonly uint[] Table = BuildTable();

    /// <summary>
    /// Continues a finished CRC over further bytes: 0 stands for no bytes yet, and the result
    /// of one call can be handed to the next.
    /// </summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        var c = crc ^ Seed;
        if (data.Length >= CrcFolding.MinLength)
        {
            c = CrcFolding.Update(c, data, out var consumed);
            data = data[consumed..];
        }

        c = CrcSlicing.Update(c, data);
        return c ^ Seed;
    }

    /// <summary>
    /// Continues a finished CRC over the UTF-8 bytes of an ASCII text, read from its chars
    /// without an encoding step; false, and no result, when a char is not ASCII.
    /// </summary>
    public static bool TryAppendAscii(uint crc, ReadOnlySpan<char> text, out uint result)
    {
        if (!CrcAsciiText.TryUpdate(crc ^ Seed, text, out var c))
        {
            result = 0;
            return false;
        }

        result = c ^ Seed;
        return true;
    }

    /// <summary>A fresh copy of the 256-entry byte table.</summary>
    public static uint[] CreateTable() => (uint[])Table.Clone();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
