/*
 * Turns a list of colours into PNG bytes, so a test knows each pixel it should get back. Encode
 * writes the signature, then the IHDR, IDAT and IEND chunks in the order PNG requires, and passes
 * each through WriteChunk for its length and checksum.
 */
using Halcyrion.Engine.Hashing;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

/// <summary>Encodes small RGBA PNG files for texture fixtures: unfiltered rows, zlib-compressed, with chunk checksums.</summary>
internal static class TestPng
{
    /// <summary>A PNG of <paramref name="rowsTopDown"/>: the first row is the image's top, as PNG stores it.</summary>
    public static byte[] Encode(int width, int height, params Color32[] rowsTopDown)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6 (RGBA); the last three bytes stay 0 for
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(png, "IHDR", header);

        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each row starts with its filter type; 0 means the bytes are stored as they are.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++)
            {
                // In a 2-wide image, y = 1 and x = 0 give index 2, the first pixel of the second
                // row.
                var c = rowsTopDown[(y * width) + x];
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }

        var compressed = new MemoryStream();
        // The stream must be closed before compressed is read, because closing writes the end of
        // the zlib data.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw.ToArray());
        }

        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        // The checksum covers type and data, while the length counts the data alone, so IEND has
        // length 0.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        var number = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32Checksum.Append(0, typed));
        png.Write(number);
    }
}
