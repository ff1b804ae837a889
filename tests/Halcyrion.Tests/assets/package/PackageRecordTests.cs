/*
 * Pins the byte layout of the package manifest and version records by reading hand-made
 * little-endian bytes with FromStreamBytes and comparing what ToStream writes, collected by
 * BytesOf. It also covers lookup by name hash, reading twice into one object, and input that is
 * cut short or has impossible counts. Longer byte arrays are compared as hex text, which makes a
 * mismatch easy to locate.
 */
using System.Text;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Tests.assets.package;

public class PackageRecordTests
{
    [Fact]
    public void AnEmptyManifest_IsTwoZeroCounts_AndReadsBackEmpty()
    {
        var read = new PackageManifest();
        // Eight zero bytes are two 32-bit counts of zero, first the assets and then the removed
        // assets.
        read.FromStreamBytes(new byte[8]);

        Assert.Equal(new byte[8], BytesOf(new PackageManifest()));
        Assert.Empty(read.assets);
        Assert.Empty(read.appRemoveAssets);
        Assert.False(read.CheckIsAppRemoveAsset(0));
        Assert.Null(read.GetInfo(0));
    }

    [Fact]
    public void AManifest_ReadsTheHandMadeLayout_AnswersTheLaterOfTwoEqualHashes_AndWritesBoth()
    {
        // Each asset takes 13 bytes: hash, CRC and length of 4 each, and a flag of 1. Both assets
        // have hash 7, so the lookup must choose one, while the list keeps both in order. The flag
        // 2 checks that any non-zero byte reads as true.
        var bytes = new LittleEndianBytes()
            .I32(2)
            .U32(7).U32(0xAABBCCDD).I32(1000).U8(0)
            .U32(7).U32(0x11223344).I32(2000).U8(2)
            .I32(1)
            .U32(9).Str("old.ab")
            .ToArray();

        var read = new PackageManifest();
        read.FromStreamBytes(bytes);

        Assert.Equal(2, read.assets.Count);
        var info = read.GetInfo(7)!;
        Assert.Equal(0x11223344u, info.fileCrc);
        Assert.Equal(2000, info.fileLength);
        Assert.True(info.isStream);
        Assert.False(read.assets[0].isStream);
        Assert.True(read.CheckIsAppRemoveAsset(9));
        Assert.False(read.CheckIsAppRemoveAsset(7));
        Assert.Equal("old.ab", read.appRemoveAssets[0].name);
        // The writer writes booleans as 1, whatever non-zero byte was read.
        bytes[4 + 13 + 12] = 1;
        // The byte patched above, at offset 29, is the second asset's flag: 4 bytes of count, 13
        // of the first asset, then 12 of hash, CRC and length.
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(BytesOf(read)));
    }

    [Fact]
    public void ReadingAgain_ForgetsTheRecordsOfTheEarlierRead()
    {
        // Fills both lists first, so a read that only appended would still find hashes 3 and 4
        // afterwards.
        var manifest = new PackageManifest();
        manifest.AddAsset(new PackageAsset { nameCrc = 3 });
        manifest.AddAppRemoveAsset(new PackageAppRemoveAsset { nameCrc = 4, name = "x" });

        manifest.FromStreamBytes(new byte[8]);

        Assert.Null(manifest.GetInfo(3));
        Assert.False(manifest.CheckIsAppRemoveAsset(4));
    }

    /// <summary>
    /// The text of each row only labels a failure. The int.MaxValue row holds one whole record, so
    /// reading has to stop at the end of the data; running out of memory from reserving room for
    /// the count would not pass.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenManifests() => new()
    {
        { "negative count", new LittleEndianBytes().I32(-1).I32(0).ToArray() },
        { "count beyond the data", new LittleEndianBytes().I32(int.MaxValue).U32(1).U32(2).I32(3).U8(0).ToArray() },
        { "negative second count", new LittleEndianBytes().I32(0).I32(-5).ToArray() },
        { "record cut short", new LittleEndianBytes().I32(1).U32(1).U32(2).ToArray() },
        { "no second count", new LittleEndianBytes().I32(0).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenManifests))]
    public void ABrokenManifest_FailsToRead(string broken, byte[] bytes)
    {
        var failure = Record.Exception(() => new PackageManifest().FromStreamBytes(bytes));

        // Either exception will do, as a bad count and data that ends too early are different
        // failures.
        Assert.True(failure is EndOfStreamException or InvalidDataException, broken + ": " + failure);
    }

    [Fact]
    public void ANewVersion_IsZeroTimeZeroVersionAndTheRevisionZero()
    {
        var expected = new LittleEndianBytes().I64(0).U32(0).Str("0").ToArray();
        var read = new PackageVersion();
        read.FromStreamBytes(new LittleEndianBytes().I64(1_700_000_000_000).U32(42).Str("r1234").ToArray());

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(BytesOf(new PackageVersion())));
        // Checks the expected bytes too: 8 zero bytes of time, 4 of version, then 01 for the
        // text's length and 30 for the character 0.
        Assert.Equal("0000000000000000" + "00000000" + "0130", Convert.ToHexString(expected));
        Assert.Equal(1_700_000_000_000, read.time);
        Assert.Equal(42u, read.version);
        Assert.Equal("r1234", read.svnVer);
        Assert.Equal("{\"time\":1700000000000,\"version\":42,\"svnVer\":\"r1234\"}", read.ToJson(false));
    }

    private static byte[] BytesOf(IStreamAsset record)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read, so whatever the writer still holds is
        // flushed into it.
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            record.ToStream(writer);
        }

        return buffer.ToArray();
    }
}
