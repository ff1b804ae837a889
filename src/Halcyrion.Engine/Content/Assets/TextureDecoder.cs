using System.Runtime.InteropServices;
using Halcyrion.Engine.Rendering;
using StbImageSharp;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the payload of a texture: an image file (PNG, JPEG, BMP, TGA and the other formats
/// the decoder knows), decoded on the CPU to RGBA32 without any window or GPU. The image's rows
/// run top to bottom; a texture's run from the bottom, so they are flipped here.
/// </summary>
internal static class TextureDecoder
{
    public static Texture2D Decode(ReadOnlyMemory<byte> payload)
    {
        using var stream = AsStream(payload);
        ImageResult image;
        try
        {
            // The header is read first so that a corrupt size cannot make the decoder allocate.
            var info = ImageInfo.FromStream(stream) ?? throw new CorruptBundleException("the payload is not an image the decoder knows");
            if (info.Width is < 1 or > BundleFormat.MaxTextureSize || info.Height is < 1 or > BundleFormat.MaxTextureSize)
            {
                throw new CorruptBundleException("the image claims " + info.Width + " x " + info.Height + " pixels");
            }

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

    private static MemoryStream AsStream(ReadOnlyMemory<byte> payload) =>
        MemoryMarshal.TryGetArray(payload, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(payload.ToArray(), writable: false);
}
