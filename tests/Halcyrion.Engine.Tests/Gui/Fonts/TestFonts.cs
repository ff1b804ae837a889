using System.Buffers.Binary;

namespace Halcyrion.Engine.Tests.Gui.Fonts;

/// <summary>
/// Real fonts of this machine for the font tests (the CI machine installs fonts-droid-fallback,
/// whose face has Chinese but no Latin letters, and fontconfig, which brings DejaVu Sans), and a
/// writer of TrueType collections built from them.
/// </summary>
internal static class TestFonts
{
    public const string Missing = "needs /usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf and "
        + "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf (apt-get install fonts-droid-fallback fonts-dejavu-core)";

    public const string Chinese = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static bool Available => File.Exists(Chinese) && File.Exists(Latin);

    /// <summary>A collection of the standalone <paramref name="faces"/>, each face's tables copied after the header.</summary>
    public static byte[] Collection(params byte[][] faces)
    {
        var output = new List<byte>();
        output.AddRange("ttcf"u8.ToArray());
        output.AddRange(BigEndian(0x00010000));
        output.AddRange(BigEndian((uint)faces.Length));
        var offsetsAt = output.Count;
        output.AddRange(new byte[4 * faces.Length]);
        for (var f = 0; f < faces.Length; f++)
        {
            var face = faces[f];
            var directory = output.Count;
            Patch(output, offsetsAt + (4 * f), (uint)directory);
            int tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
            output.AddRange(face.AsSpan(0, 12 + (16 * tables)).ToArray());
            for (var t = 0; t < tables; t++)
            {
                var record = face.AsSpan(12 + (16 * t));
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                while (output.Count % 4 != 0)
                {
                    output.Add(0);
                }

                Patch(output, directory + 12 + (16 * t) + 8, (uint)output.Count);
                output.AddRange(face.AsSpan(offset, length).ToArray());
            }
        }

        return output.ToArray();
    }

    /// <summary>The bytes of each table of a standalone face, by tag.</summary>
    public static Dictionary<string, byte[]> Tables(byte[] face)
    {
        var tables = new Dictionary<string, byte[]>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        for (var t = 0; t < count; t++)
        {
            var record = face.AsSpan(12 + (16 * t));
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            tables[tag] = face.AsSpan(offset, length).ToArray();
        }

        return tables;
    }

    private static byte[] BigEndian(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }

    private static void Patch(List<byte> output, int at, uint value)
    {
        var bytes = BigEndian(value);
        for (var i = 0; i < 4; i++)
        {
            output[at + i] = bytes[i];
        }
    }
}

/// <summary>A fact that needs the machine's real fonts; skipped, saying which, where they are missing.</summary>
internal sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!TestFonts.Available)
        {
            Skip = TestFonts.Missing;
        }
    }
}
