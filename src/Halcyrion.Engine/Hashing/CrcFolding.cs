using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Halcyrion.Engine.Hashing;

/// <summary>
/// Carry-less-multiply folding of the reflected CRC-32 (the method of Intel's "Fast CRC
/// Computation Using PCLMULQDQ" paper), 16, 64 or 256 bytes per step. Each 128-bit lane of
/// accumulated message is multiplied forward by x^D mod P so it lands on the lane D bits later;
/// the last lane is reduced to the 32-bit register by a Barrett reduction, and what is left
/// after the last whole lane is finished by the table walk.
/// </summary>
/// <remarks>
/// Constants are derived at start-up rather than copied in: K(n) is x^n mod P, bit-reflected
/// and shifted left by one (reflected carry-less products come out one bit low). A lane's first
/// eight bytes carry the higher-degree half and are multiplied by K(D + 32), the last eight by
/// K(D - 32).
/// </remarks>
internal static class CrcFolding
{
    /// <summary>Shortest range worth folding: one lane.</summary>
    public const int MinLength = 16;

    // P = x^32 + 0x04C11DB7, in the normal (unreflected) bit order.
    private const ulong Polynomial = 0x1_04C1_1DB7UL;

    private static readonly bool Has128 = Pclmulqdq.IsSupported && Sse2.IsSupported;
    private static readonly bool Has512 = Pclmulqdq.V512.IsSupported && Avx512F.IsSupported;

    // Fold distances: 128 bits (one lane), 512 bits (four lanes or one 512-bit register),
    // 2048 bits (four 512-bit registers).
    internal static readonly Vector128<ulong> Fold128 = Constants(128);
    internal static readonly Vector128<ulong> Fold256 = Constants(256);
    private static readonly Vector128<ulong> Fold512 = Constants(512);
    private static readonly Vector128<ulong> Fold2048 = Constants(2048);

    // Barrett reduction: x^64 mod P for the 64-to-32-bit fold, then P and floor(x^64 / P), both
    // bit-reflected over their 33 bits.
    private static readonly Vector128<ulong> Fold64 = Vector128.Create(K(64), 0UL);
    private static readonly Vector128<ulong> Barrett = Vector128.Create(Reflect33(Polynomial), Reflect33(QuotientOfX64()));

    public static bool IsSupported => Has128;

    /// <summary>
    /// Folds the longest whole-lane prefix of <paramref name="data"/> into the raw register
    /// <paramref name="c"/> and reports how many bytes that was (0 when the processor cannot fold).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Update(uint c, ReadOnlySpan<byte> data, out int consumed)
    {
        if (Has512 && data.Length >= 256)
        {
            return Update512(c, data, out consumed);
        }

        // Four lanes pay once they take two 64-byte steps; below that one lane is as deep and
        // costs less to set up and reduce.
        if (Has128 && data.Length >= 128)
        {
            return Update128(c, data, out consumed);
        }

        if (Has128 && data.Length >= MinLength)
        {
            return UpdateLane(c, data, out consumed);
        }

        consumed = 0;
        return c;
    }

    /// <summary>128-bit path: four independent lanes per 64-byte step. Needs at least 64 bytes.</summary>
    internal static uint Update128(uint c, ReadOnlySpan<byte> data, out int consumed)
    {
        ref var p = ref MemoryMarshal.GetReference(data);
        nuint length = (uint)data.Length;

        // The register enters as an XOR into the first four message bytes: for a reflected CRC
        // that is the same as starting the division from it.
        var x0 = Load128(ref p, 0) ^ Vector128.CreateScalar(c).AsUInt64();
        var x1 = Load128(ref p, 16);
        var x2 = Load128(ref p, 32);
        var x3 = Load128(ref p, 48);
        nuint i = 64;
        var k512 = Fold512;
        for (; length - i >= 64; i += 64)
        {
            x0 = Fold(x0, k512) ^ Load128(ref p, i);
            x1 = Fold(x1, k512) ^ Load128(ref p, i + 16);
            x2 = Fold(x2, k512) ^ Load128(ref p, i + 32);
            x3 = Fold(x3, k512) ^ Load128(ref p, i + 48);
        }

        // Two pairs folded side by side, then one onto the other: two multiplications deep, not three.
        var k128 = Fold128;
        var x = Fold(Fold(x0, k128) ^ x1, Fold256) ^ Fold(x2, k128) ^ x3;
        for (; length - i >= 16; i += 16)
        {
            x = Fold(x, k128) ^ Load128(ref p, i);
        }

        consumed = (int)i;
        return Finish(x);
    }

    /// <summary>
    /// Path for names and other short ranges, 16 bytes per step: alternate lanes go to two
    /// accumulators folded two lanes ahead, so the chain of multiplications is half as deep.
    /// Needs at least 16 bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint UpdateLane(uint c, ReadOnlySpan<byte> data, out int consumed)
    {
        ref var p = ref MemoryMarshal.GetReference(data);
        nuint length = (uint)data.Length;
        var x = Load128(ref p, 0) ^ Vector128.CreateScalar(c).AsUInt64();
        var k128 = Fold128;
        nuint i = 16;
        if (length >= 32)
        {
            var odd = Load128(ref p, 16);
            var k256 = Fold256;
            for (i = 32; length - i >= 32; i += 32)
            {
                x = Fold(x, k256) ^ Load128(ref p, i);
                odd = Fold(odd, k256) ^ Load128(ref p, i + 16);
            }

            x = Fold(x, k128) ^ odd;
        }

        if (length - i >= 16)
        {
            x = Fold(x, k128) ^ Load128(ref p, i);
            i += 16;
        }

        consumed = (int)i;
        return Finish(x);
    }

    /// <summary>512-bit path: four registers of four lanes, 256 bytes per step. Needs at least 256 bytes.</summary>
    internal static uint Update512(uint c, ReadOnlySpan<byte> data, out int consumed)
    {
        ref var p = ref MemoryMarshal.GetReference(data);
        nuint length = (uint)data.Length;

        var x0 = Load512(ref p, 0) ^ Vector512.CreateScalar(c).AsUInt64();
        var x1 = Load512(ref p, 64);
        var x2 = Load512(ref p, 128);
        var x3 = Load512(ref p, 192);
        nuint i = 256;
        var k2048 = Vector512.Create(Fold2048);
        for (; length - i >= 256; i += 256)
        {
            x0 = Fold(x0, k2048, Load512(ref p, i));
            x1 = Fold(x1, k2048, Load512(ref p, i + 64));
            x2 = Fold(x2, k2048, Load512(ref p, i + 128));
            x3 = Fold(x3, k2048, Load512(ref p, i + 192));
        }

        var k512 = Vector512.Create(Fold512);
        var x = Fold(x0, k512, x1);
        x = Fold(x, k512, x2);
        x = Fold(x, k512, x3);
        for (; length - i >= 64; i += 64)
        {
            x = Fold(x, k512, Load512(ref p, i));
        }

        // Four lanes of one register, 16 bytes apart: fold each onto the next.
        var k128 = Fold128;
        var y = Fold(x.GetLower().GetLower(), k128) ^ x.GetLower().GetUpper();
        y = Fold(y, k128) ^ x.GetUpper().GetLower();
        y = Fold(y, k128) ^ x.GetUpper().GetUpper();
        for (; length - i >= 16; i += 16)
        {
            y = Fold(y, k128) ^ Load128(ref p, i);
        }

        consumed = (int)i;
        return Finish(y);
    }

    // The folded lane is congruent to everything so far, positioned as the last 16 bytes; the
    // register is the CRC of those bytes from a zero register. In the reflected order the low
    // half holds the higher-degree bits: it is folded onto the high half (128 to 96 bits), the
    // low 32 bits of that onto the rest (to 64), and Barrett's q = floor(v / P) is estimated with
    // floor(x^64 / P) so that v - q * P is the 32-bit remainder, found in the second word.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Finish(Vector128<ulong> x)
    {
        var low32 = Vector128.Create(0xFFFFFFFFUL);
        var v = Pclmulqdq.CarrylessMultiply(x, Fold128, 0x10) ^ Sse2.ShiftRightLogical128BitLane(x, 8);
        v = Pclmulqdq.CarrylessMultiply(v & low32, Fold64, 0x00) ^ Sse2.ShiftRightLogical128BitLane(v, 4);
        var barrett = Barrett;
        var q = Pclmulqdq.CarrylessMultiply(v & low32, barrett, 0x10) & low32;
        return (v ^ Pclmulqdq.CarrylessMultiply(q, barrett, 0x00)).AsUInt32().GetElement(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k) =>
        Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Fold(Vector512<ulong> x, Vector512<ulong> k, Vector512<ulong> next) =>
        Avx512F.TernaryLogic(
            Pclmulqdq.V512.CarrylessMultiply(x, k, 0x00),
            Pclmulqdq.V512.CarrylessMultiply(x, k, 0x11),
            next,
            0x96); // a ^ b ^ c

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load128(ref byte p, nuint offset) =>
        Vector128.LoadUnsafe(ref p, offset).AsUInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Load512(ref byte p, nuint offset) =>
        Vector512.LoadUnsafe(ref p, offset).AsUInt64();

    private static Vector128<ulong> Constants(int distance) =>
        Vector128.Create(K(distance + 32), K(distance - 32));

    internal static ulong K(int n)
    {
        // x^n mod P in the normal (unreflected) bit order.
        ulong r = 1;
        for (var i = 0; i < n; i++)
        {
            r <<= 1;
            if ((r & 0x1_0000_0000UL) != 0)
            {
                r ^= Polynomial;
            }
        }

        uint reflected = 0;
        for (var bit = 0; bit < 32; bit++)
        {
            reflected |= (uint)((r >> bit) & 1) << (31 - bit);
        }

        return (ulong)reflected << 1;
    }

    // floor(x^64 / P) by long division; 33 bits, as P is of degree 32.
    private static ulong QuotientOfX64()
    {
        var remainder = UInt128.One << 64;
        ulong quotient = 0;
        for (var bit = 64; bit >= 32; bit--)
        {
            if (((remainder >> bit) & UInt128.One) != UInt128.Zero)
            {
                remainder ^= (UInt128)Polynomial << (bit - 32);
                quotient |= 1UL << (bit - 32);
            }
        }

        return quotient;
    }

    private static ulong Reflect33(ulong value)
    {
        ulong reflected = 0;
        for (var bit = 0; bit < 33; bit++)
        {
            reflected |= ((value >> bit) & 1) << (32 - bit);
        }

        return reflected;
    }
}
