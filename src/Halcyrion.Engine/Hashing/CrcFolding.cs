using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Halcyrion.Engine.Hashing;

/// <summary>
/// Carry-less-multiply folding of the reflected CRC-32 (the method of Intel's "Fast CRC
/// Computation Using PCLMULQDQ" paper), 16, 64 or 256 bytes per step. Each 128-bit lane of
/// accumulated message is multiplied forward by x^D mod P so it lands on the lane D bits later;
/// what is left after the last whole lane is finished by the table walk.
/// </summary>
/// <remarks>
/// Constants are derived at start-up rather than copied in: K(n) is x^n mod P, bit-reflected
/// and shifted left by one (reflected carry-less products come out one bit low). A lane's first
/// eight bytes carry the higher-degree half and are multiplied by K(D + 32), the last eight by
/// K(D - 32).
/// </remarks>
internal static class CrcFolding
{
    /// <summary>Shortest range worth folding; below it the slicing tables are as fast.</summary>
    public const int MinLength = 64;

    private static readonly bool Has128 = Pclmulqdq.IsSupported && Sse2.IsSupported;
    private static readonly bool Has512 = Pclmulqdq.V512.IsSupported && Avx512F.IsSupported;

    // Fold distances: 128 bits (one lane), 512 bits (four lanes or one 512-bit register),
    // 2048 bits (four 512-bit registers).
    private static readonly Vector128<ulong> Fold128 = Constants(128);
    private static readonly Vector128<ulong> Fold512 = Constants(512);
    private static readonly Vector128<ulong> Fold2048 = Constants(2048);

    public static bool IsSupported => Has128;

    /// <summary>
    /// Folds the longest whole-lane prefix of <paramref name="data"/> into the raw register
    /// <paramref name="c"/> and reports how many bytes that was (0 when the processor cannot fold).
    /// </summary>
    public static uint Update(uint c, ReadOnlySpan<byte> data, out int consumed)
    {
        if (Has512 && data.Length >= 256)
        {
            return Update512(c, data, out consumed);
        }

        if (Has128 && data.Length >= MinLength)
        {
            return Update128(c, data, out consumed);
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

        var k128 = Fold128;
        var x = Fold(x0, k128) ^ x1;
        x = Fold(x, k128) ^ x2;
        x = Fold(x, k128) ^ x3;
        for (; length - i >= 16; i += 16)
        {
            x = Fold(x, k128) ^ Load128(ref p, i);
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

    // The folded lane is congruent to everything so far, positioned as the last 16 bytes;
    // walking it from a zero register reduces it to the 32-bit register.
    private static uint Finish(Vector128<ulong> x) => CrcSlicing.Update16(0, x.GetElement(0), x.GetElement(1));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k) =>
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
        // x^n mod P in the normal (unreflected) bit order, P = x^32 + 0x04C11DB7.
        ulong r = 1;
        for (var i = 0; i < n; i++)
        {
            r <<= 1;
            if ((r & 0x1_0000_0000UL) != 0)
            {
                r ^= 0x1_04C1_1DB7UL;
            }
        }

        uint reflected = 0;
        for (var bit = 0; bit < 32; bit++)
        {
            reflected |= (uint)((r >> bit) & 1) << (31 - bit);
        }

        return (ulong)reflected << 1;
    }
}
