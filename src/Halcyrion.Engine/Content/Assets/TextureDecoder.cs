using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Halcyrion.Engine.Rendering;
using StbImageSharp;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the payload of a texture: an image file (PNG, JPEG, BMP, TGA and the other formats
/// the decoder knows), decoded on the CPU to RGBA32 without any window or GPU. The image's rows
/// run top to bottom; a texture's run from the bottom, so they are flipped here.
/// </summary>
/// <remarks>
/// The decoder sizes its buffers from what the image claims, so the claims are checked first:
/// the size against what the payload's bytes can hold, and a PNG's chunk lengths (big-endian
/// uint32 length, 4-byte type, data, 4-byte CRC, from byte 8 on) against the bytes present.
/// </remarks>
internal static class TextureDecoder
{
    // The densest pixels the decoder's formats can carry: 1-bit pixels behind deflate at its
    // maximum ratio of 1032 to 1. An image claiming more pixels per payload byte can only be a lie.
    private const long MaxPixelsPerByte = 8 * 1032;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Texture2D Decode(ReadOnlyMemory<byte> payload)
    {
        using var stream = AsStream(payload);
        ImageResult image;
        try
        {
            // The header is read first so that a corrupt size cannot make the decoder allocate.
            var info = ImageInfo.FromStream(stream) ?? throw new CorruptBundleException("the payload is not an image the decoder knows");
            if (info.Width is < 1 or > BundleFormat.MaxTextureSize || info.Height is < 1 or > BundleFormat.MaxTextureSize
                || (long)info.Width * info.Height > payload.Length * MaxPixelsPerByte)
            {
                throw new CorruptBundleException("the image claims " + info.Width + " x " + info.Height + " pixels in " + payload.Length + " bytes");
            }

            CheckPngChunks(payload.Span);

            stream.Position = 0;
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception exception) when (exception is not CorruptBundleException)
        {
            throw new CorruptBundleException("the image can't be decoded: " + exception.Message);
        }

        var width = image.Width;
        var height = image.Height;
        var source = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, width * height * 4));
        var pixels = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            source.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
        }

        return new Texture2D(width, height, pixels);
    }

    private static void CheckPngChunks(ReadOnlySpan<byte> image)
    {
        if (!image.StartsWith(PngSignature))
        {
            return;
        }

        var at = PngSignature.Length;
        while (at < image.Length)
        {
            if (image.Length - at < 8)
            {
                throw new CorruptBundleException("the image ends inside a chunk header at byte " + at);
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(image[at..]);
            var type = image.Slice(at + 4, 4);
            if (length > (long)image.Length - at - 12)
            {
                throw new CorruptBundleException("a chunk at byte " + at + " claims " + length + " bytes, more than the image holds");
            }

            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8))
            {
                return;
            }
        }
    }

    private static MemoryStream AsStream(ReadOnlyMemory<byte> payload) =>
        MemoryMarshal.TryGetArray(payload, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(payload.ToArray(), writable: false);
}
