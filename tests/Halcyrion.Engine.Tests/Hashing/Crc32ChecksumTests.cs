/*
 * Compares the CRC-32 code with a slow bit-by-bit Reference over many lengths and alignments.
 * Append and TryAppendAscii take and return finished checksums, starting from 0. CrcSlicing and
 * CrcFolding work on the raw register instead, so the tests start them with Seed and XOR the
 * result with Seed to finish it. The folding methods handle a leading part of the data and report
 * its size, and slicing completes the rest from the same register.
 */
using System.Runtime.Intrinsics.X86;
using Halcyrion.Engine.Hashing;

namespace Halcyrion.Engine.Tests.Hashing;

public class Crc32ChecksumTests
{
    private const uint Seed = 0xFFFFFFFF;

    public static TheoryData<int> Lengths()
    {
        // Every length around the folding strides (16, 64, 256) and a few large ones.
        var lengths = new TheoryData<int>();
        foreach (var length in Enumerable.Range(0, 600).Concat([1023, 1024, 1025, 4096 + 7, 65536 + 13, 300_001]))
        {
            lengths.Add(length);
        }

        return lengths;
    }

    [Fact]
    public void CheckValue_AndTableEntries_AreTheStandardOnes()
    {
        // Bytes of "123456789" are the customary check input for a CRC; the table entries below
        // catch a wrong polynomial or bit order.
        Assert.Equal(0xCBF43926u, Crc32Checksum.Append(0, "123456789"u8));
        Assert.Equal(0x77073096u, Crc32Checksum.CreateTable()[1]);
        Assert.Equal(0x2D02EF8Du, Crc32Checksum.CreateTable()[255]);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EveryPath_AgreesWithTheBitwiseDefinition_AtEveryAlignment(int length)
    {
        // Seeding with the length gives the same bytes on each run, so a failing case can be
        // repeated.
        var random = new Random(length);
        // The 16 spare bytes leave room for the largest offset, 15.
        var buffer = new byte[length + 16];
        random.NextBytes(buffer);
        foreach (var offset in length < 1024 ? new[] { 0, 1, 3, 7, 15 } : [0, 5])
        {
            var range = buffer.AsSpan(offset, length);
            var expected = Reference(range);

            Assert.Equal(expected, Crc32Checksum.Append(0, range));
            Assert.Equal(expected, Seed ^ CrcSlicing.Update(Seed, range));
            // Each folding path needs both processor support and a minimum length of 16, 64 or 256
            // bytes. On a machine without the instructions those checks are skipped and the test
            // still passes.
            if (Pclmulqdq.IsSupported && length >= 16)
            {
                // The returned register already covers the first consumed bytes, so slicing must
                // go on from c and not from Seed.
                var c = CrcFolding.UpdateLane(Seed, range, out var consumed);
                Assert.Equal(expected, Seed ^ CrcSlicing.Update(c, range[consumed..]));
            }

            if (Pclmulqdq.IsSupported && length >= 64)
            {
                var c = CrcFolding.Update128(Seed, range, out var consumed);
                Assert.Equal(expected, Seed ^ CrcSlicing.Update(c, range[consumed..]));
            }

            if (Pclmulqdq.V512.IsSupported && length >= 256)
            {
                var c = CrcFolding.Update512(Seed, range, out var consumed);
                Assert.Equal(expected, Seed ^ CrcSlicing.Update(c, range[consumed..]));
            }
        }
    }

    [Fact]
    public void AsciiText_HashesItsUtf8Bytes_AndRefusesAnyOtherChar()
    {
        var random = new Random(7);
        for (var length = 0; length <= 200; length++)
        {
            var chars = new char[length + 3];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = (char)random.Next(0, 128);
            }

            foreach (var offset in new[] { 0, 1, 3 })
            {
                var text = chars.AsSpan(offset, length);
                // ASCII takes one UTF-8 byte per char, so an index into the text is also an index
                // into the bytes.
                var bytes = System.Text.Encoding.UTF8.GetBytes(text.ToArray());
                Assert.True(Crc32Checksum.TryAppendAscii(0, text, out var crc));
                Assert.Equal(Reference(bytes), crc);

                // Continuing a finished value, as over two parts of one text.
                var half = length / 2;
                // For length 7 the half is 3: bytes 0 to 2 go through Append, then chars 3 to 6
                // continue from that finished checksum.
                Assert.True(Crc32Checksum.TryAppendAscii(Crc32Checksum.Append(0, bytes.AsSpan(0, half)), text[half..], out var continued));
                Assert.Equal(crc, continued);
            }

            // One char past ASCII anywhere, the overlapping last lane included, is refused.
            foreach (var at in new[] { 0, length / 2, length - 1 }.Where(at => at >= 0 && at < length).Distinct())
            {
                // The first two chars fit in a byte but exceed 127. The last two have low bytes
                // 0x44 and 0x41, which are ASCII, so simply cutting chars down to bytes would
                // wrongly accept them.
                foreach (var other in new[] { '\u0080', '\u00E9', '\u8D44', '\uFF41' })
                {
                    // A range taken from an array is a new array, so chars stays pure ASCII for
                    // the remaining cases.
                    var copy = chars[..length];
                    copy[at] = other;
                    Assert.False(Crc32Checksum.TryAppendAscii(0, copy, out _));
                }
            }
        }
    }

    // The definition, one bit at a time, independent of every table and fold above.
    private static uint Reference(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Bits leave at the low end, and the polynomial is applied only when the bit
                // shifted out was 1.
                c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            }
        }

        // The final inversion makes the checksum of empty data 0, matching an Append that starts
        // from 0 and adds nothing.
        return ~c;
    }
}
