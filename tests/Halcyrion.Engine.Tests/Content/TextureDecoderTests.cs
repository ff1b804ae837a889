/*
 * Feeds TextureDecoder damaged images and requires that it fail only with CorruptBundleException.
 * Two tests forge a size claim and measure allocation around the call, so a refusal that comes
 * after reserving the memory still fails. The third overwrites and truncates a valid PNG at each
 * position and passes every result to Decodes.
 */
using System.Buffers.Binary;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public class TextureDecoderTests
{
    private static readonly byte[] Valid = TestPng.Encode(3, 1, new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12));

    // The IDAT chunk's length field: signature 8, IHDR 12 + 13.
    private const int IdatLength = 8 + 25;

    [Fact]
    public void APngWhoseChunkClaimsMoreBytesThanItHolds_IsRefused_WithoutAllocatingTheClaim()
    {
        var hostile = (byte[])Valid.Clone();
        // Claims 553,648,128 bytes of data in a file of well under a hundred or so.
        BinaryPrimitives.WriteUInt32BigEndian(hostile.AsSpan(IdatLength), 0x21000000);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<CorruptBundleException>(() => TextureDecoder.Decode(hostile));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decoder allocated what the chunk claimed");
    }

    [Fact]
    public void AnImageClaimingMorePixelsThanItsBytesCanCarry_IsRefused_WithoutAllocatingThem()
    {
        // A 70-byte uncompressed BMP header claiming 16384 x 16384 pixels of 32 bits.
        var bmp = new byte[70];
        "BM"u8.CopyTo(bmp);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(2), bmp.Length);
        // Pixels start after the 14-byte file header and 40-byte info header, which leaves 16
        // bytes, or four pixels, against a claimed 1 GiB.
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(18), 16384);
        BinaryPrimitives.WriteInt32LittleEndian(bmp.AsSpan(22), 16384);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bmp.AsSpan(28), 32);
        var before = GC.GetAllocatedBytesForCurrentThread();

        Assert.Throws<CorruptBundleException>(() => TextureDecoder.Decode(bmp));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the decoder allocated the claimed pixels");
    }

    [Fact]
    public void MutatedPngs_DecodeOrFailOnlyAsACorruptBundle()
    {
        // A byte that already has the value leaves the PNG valid, which is why Decodes accepts
        // success too.
        foreach (var value in new byte[] { 0x00, 0xFF, 0x7F, 0x21 })
        {
            for (var at = 0; at < Valid.Length; at++)
            {
                var hostile = (byte[])Valid.Clone();
                hostile[at] = value;
                Decodes(hostile);
            }
        }

        // Tries each proper prefix, from the empty file to one byte short of the whole.
        for (var length = 0; length < Valid.Length; length++)
        {
            Decodes(Valid[..length]);
        }
    }

    private static void Decodes(byte[] image)
    {
        // Only CorruptBundleException is swallowed; another type, such as an index error, escapes
        // and fails the test.
        try
        {
            var texture = TextureDecoder.Decode(image);
            Assert.True(texture.Pixels.Length <= 16384 * 16384);
        }
        catch (CorruptBundleException)
        {
        }
    }
}
