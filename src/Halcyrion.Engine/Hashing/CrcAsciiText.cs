using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Halcyrion.Engine.Hashing;

/// <summary>
/// CRC-32 of an ASCII text's UTF-8 bytes, read straight from its chars: sixteen chars are
/// narrowed to one lane and folded, so a name is never copied to a byte buffer first. The last
/// partial lane is taken as the text's final sixteen chars, overlapping what is already folded,
/// with the register shifted to match, so no table walk is left for the tail.
/// </summary>
internal static class CrcAsciiText
{
    private const ushort NonAsciiBits = 0xFF80;

    public static bool IsSupported { get; } = CrcFolding.IsSupported && Ssse3.IsSupported && Sse41.IsSupported;

    /// <summary>
    /// Continues the raw register <paramref name="c"/> over the text; false, with no result,
    /// when a char is not ASCII.
    /// </summary>
    public static bool TryUpdate(uint c, ReadOnlySpan<char> text, out uint result)
    {
        ref var p = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
        nuint length = (uint)text.Length;
        if (!IsSupported || length < 16)
        {
            return TryUpdateByTable(c, ref p, length, out result);
        }

        var seen = Vector128<ushort>.Zero;
        var x = Lane(ref p, 0, ref seen) ^ Vector128.CreateScalar(c).AsUInt64();
        var k128 = CrcFolding.Fold128;
        nuint i = 16;

        // Two accumulators folded two lanes ahead halve the chain of multiplications.
        if (length >= 32)
        {
            var odd = Lane(ref p, 16, ref seen);
            var k256 = CrcFolding.Fold256;
            for (i = 32; length - i >= 32; i += 32)
            {
                x = CrcFolding.Fold(x, k256) ^ Lane(ref p, i, ref seen);
                odd = CrcFolding.Fold(odd, k256) ^ Lane(ref p, i + 16, ref seen);
            }

            x = CrcFolding.Fold(x, k128) ^ odd;
        }

        if (length - i >= 16)
        {
            x = CrcFolding.Fold(x, k128) ^ Lane(ref p, i, ref seen);
            i += 16;
        }

        var rest = (int)(length - i);
        if (rest > 0)
        {
            // The message so far, x, then `rest` new bytes, read as two lanes behind leading
            // zeros: the first is x's first `rest` bytes at its top, the second x's other bytes
            // followed by the new ones, which end the overlapping last lane of the text.
            // Shuffle indices with the top bit set give zero bytes; past 15 they wrap, but the
            // blend replaces those bytes.
            var up = Vector128<byte>.Indices + Vector128.Create((byte)(rest - 16));
            var down = Vector128<byte>.Indices + Vector128.Create((byte)rest);
            var bytes = x.AsByte();
            var last = Lane(ref p, length - 16, ref seen).AsByte();
            var high = Ssse3.Shuffle(bytes, up);
            var low = Sse41.BlendVariable(last, Ssse3.Shuffle(bytes, down), up);
            x = CrcFolding.Fold(high.AsUInt64(), k128) ^ low.AsUInt64();
        }

        if ((seen & Vector128.Create(NonAsciiBits)) != Vector128<ushort>.Zero)
        {
            result = 0;
            return false;
        }

        result = CrcFolding.Finish(x);
        return true;
    }

    // Sixteen chars as sixteen bytes; any char above 0x7F leaves its mark in `seen`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Lane(ref ushort p, nuint offset, ref Vector128<ushort> seen)
    {
        var first = Vector128.LoadUnsafe(ref p, offset);
        var second = Vector128.LoadUnsafe(ref p, offset + 8);
        seen |= first | second;
        return Sse2.PackUnsignedSaturate(first.AsInt16(), second.AsInt16()).AsUInt64();
    }

    private static bool TryUpdateByTable(uint c, ref ushort p, nuint length, out uint result)
    {
        ref var table = ref MemoryMarshal.GetArrayDataReference(Crc32Checksum.Table);
        for (nuint i = 0; i < length; i++)
        {
            var ch = Unsafe.Add(ref p, i);
            if (ch > 0x7F)
            {
                result = 0;
                return false;
            }

            c = Unsafe.Add(ref table, (nint)((c ^ ch) & 0xFF)) ^ (c >> 8);
        }

        result = c;
        return true;
    }
}
