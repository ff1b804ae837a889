/*
 * Pins the binary layout of the packed asset manifest by comparing it with bytes assembled here by
 * hand. The tests build small content sets, then join the expected fields with Concat, I32, U32
 * and Str, which encode independently of the packer. A change to the format therefore has to be
 * repeated here on purpose.
 */
using System.Buffers.Binary;
using System.Text;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Content.Tests.Formats;

public sealed class AssetManifestLayoutTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void TinyManifest_IsByteForByteTheDocumentedLayout()
    {
        var packed = new ContentSetBuilder()
            .Bundle("a.ab", b => b.LoadAs(AssetLoadType.Text).DependsOn("b.ab").Text("x.txt", "x", source: "src/x", links: ["y"]))
            .Bundle("b.ab", b => b.Type(AssetBuildType.dependence).Streamed().RecordOnly("y.txt", source: "y"))
            .Build();
        // The header holds the start of each section, a running sum of the sizes: 24, 24 + 17 =
        // 41, 41 + 24 = 65, 65 + 28 = 93, 93 + 61 = 154 and 154 + 28 = 182. Each key table ends
        // with one offset more than it has keys, the end of the last record: 0, 33, 61 for bundles
        // and 0, 30, 58 for assets.
        uint A = Crc32.GetStringCRC32("a.ab"), B = Crc32.GetStringCRC32("b.ab");

        // Offsets worked out by hand from the field tables: 24-byte header, stream list 17,
        // CRC list 24, bundle key table 28, bundle records 33 + 28, asset key table 28, asset records 30 + 28.
        var expected = Concat(
            I32(24), I32(41), I32(65), I32(93), I32(154), I32(182),
            I32(1), Str("b.ab"), I32(1), U32(B),
            I32(2), U32(A), U32(B), I32(2), U32(packed.Bundle("a.ab").FileCrc), U32(packed.Bundle("b.ab").FileCrc),
            I32(2), U32(A), U32(B), I32(2), I32(0), I32(33), I32(61),
            Str("a.ab"), U32(A), I32(2), [0x01], I32(1), Str("x.txt"), I32(1), Str("b.ab"),
            Str("b.ab"), U32(B), I32(4), [0x09], I32(1), Str("y.txt"), I32(0),
            I32(2), U32(Crc32.GetStringCRC32("src/x")), U32(Crc32.GetStringCRC32("y")), I32(2), I32(0), I32(30), I32(58),
            U32(Crc32.GetStringCRC32("src/x")), [0x02], I32(1), Str("x.txt"), I32(1), Str("a.ab"), I32(1), Str("y"),
            U32(Crc32.GetStringCRC32("y")), [0x04], I32(1), Str("y.txt"), I32(1), Str("b.ab"), I32(0));

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(packed.AssetManifest));
    }

    [Fact]
    public void LongAndChineseTexts_KeepTheirUtf8LengthPrefix()
    {
        // The path takes 7 + 150 + 4 = 161 bytes in UTF-8, past the 127 that fit in a one-byte
        // prefix.
        var path = "界面/" + new string('长', 50) + ".txt";
        var packed = new ContentSetBuilder().Bundle("中文.ab", b => b.Text(path, "内容")).Build();

        // 3 bytes per CJK character: 161 bytes of path need a two-byte length prefix (0xA1 0x01).
        var record = Concat(U32(Crc32.GetStringCRC32(path)), [0x02], I32(1), Str(path), I32(1), Str("中文.ab"), I32(0));
        // Confirms that this class's own encoder produces the two-byte prefix. The asset gives no
        // source, so its key is the CRC of its path, and as the only asset its record closes the
        // manifest.
        Assert.Equal(new byte[] { 0xA1, 0x01 }, Str(path)[..2]);
        Assert.EndsWith(Convert.ToHexString(record), Convert.ToHexString(packed.AssetManifest), StringComparison.Ordinal);
    }

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] I32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>A 7-bit-encoded byte length, then the UTF-8 bytes.</summary>
    private static byte[] Str(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var prefix = new List<byte>();
        // Writes seven bits per byte, lowest first, with the high bit set while more follow. For
        // 161 the first byte is 0x21 | 0x80 = 0xA1, then 161 >> 7 leaves 0x01, which ends the
        // loop.
        for (var length = (uint)utf8.Length; ; length >>= 7)
        {
            prefix.Add((byte)(length < 0x80 ? length : (length & 0x7F) | 0x80));
            if (length < 0x80)
            {
                break;
            }
        }

        return [.. prefix, .. utf8];
    }
}
