using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Halcyrion.Engine.Hashing;

/// <summary>
/// Slicing-by-16 form of the reflected CRC-32 table walk: sixteen bytes per step through
/// sixteen derived tables, identical results to one byte per step. Works on the raw register
/// (seed already applied); used for short inputs, for the tails the folding core leaves, and
/// on processors without carry-less multiply.
/// </summary>
internal static class CrcSlicing
{
    // Table k at [k * 256]: the register change of a byte followed by k zero bytes.
    // One flat array so every lookup is a single offset from one base reference.
    private static readonly uint[] Tables = BuildTables();

    public static uint Update(uint c, ReadOnlySpan<byte> data)
    {
        ref var t = ref MemoryMarshal.GetArrayDataReference(Tables);
        ref var p = ref MemoryMarshal.GetReference(data);
        nuint length = (uint)data.Length;
        nuint i = 0;
        for (; length - i >= 16; i += 16)
        {
            var a = Read32(ref p, i) ^ c;
            var b = Read32(ref p, i + 4);
            var d = Read32(ref p, i + 8);
            var e = Read32(ref p, i + 12);
            c = Step(ref t, a, 12) ^ Step(ref t, b, 8) ^ Step(ref t, d, 4) ^ Step(ref t, e, 0);
        }

        // The rest in an eight- and a four-byte step before single bytes: a short name's tail
        // is most of its cost, and each byte alone waits on the one before.
        if (length - i >= 8)
        {
            c = Step(ref t, Read32(ref p, i) ^ c, 4) ^ Step(ref t, Read32(ref p, i + 4), 0);
            i += 8;
        }

        if (length - i >= 4)
        {
            c = Step(ref t, Read32(ref p, i) ^ c, 0);
            i += 4;
        }

        for (; i < length; i++)
        {
            c = Unsafe.Add(ref t, (nint)((c ^ Unsafe.Add(ref p, i)) & 0xFF)) ^ (c >> 8);
        }

        return c;
    }

    // Four bytes of one word, the first of which is followed by (zeros + 3) zero bytes in the step.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(ref uint t, uint word, int zeros) =>
        Unsafe.Add(ref t, ((zeros + 3) * 256) + (int)(word & 0xFF))
        ^ Unsafe.Add(ref t, ((zeros + 2) * 256) + (int)((word >> 8) & 0xFF))
        ^ Unsafe.Add(ref t, ((zeros + 1) * 256) + (int)((word >> 16) & 0xFF))
        ^ Unsafe.Add(ref t, (zeros * 256) + (int)(word >> 24));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Read32(ref byte p, nuint offset)
    {
        var word = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, offset));
        return BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
    }

    private static uint[] BuildTables()
    {
        var tables = new uint[16 * 256];
        Crc32Checksum.Table.CopyTo(tables, 0);
        for (var k = 1; k < 16; k++)
        {
            for (var n = 0; n < 256; n++)
            {
                var previous = tables[((k - 1) * 256) + n];
                tables[(k * 256) + n] = (previous >> 8) ^ tables[(int)(previous & 0xFF)];
            }
        }

        return tables;
    }
}
