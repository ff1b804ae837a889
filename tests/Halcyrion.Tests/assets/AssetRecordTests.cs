/*
 * Fixes the byte layout of the asset manifest's records and tables, so that a change in field
 * order or width shows up as a failing test. Expected bytes are put together by hand with
 * LittleEndianBytes and compared with what ToStream or ToBytes writes. The two record types are
 * also read back through FromStreamBytes and checked field by field, which catches a reader and
 * writer that disagree. Further tests cover the lookups by hash and the values a Bundle derives
 * from its fields.
 */
using System.Text;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Tests.assets;

public class AssetRecordTests
{
    [Fact]
    public void Asset_OfKindDependence_StoresItsBuildTypeAsOneByte()
    {
        // Layout: four bytes of path hash, one byte of build type, then the build paths, bundle
        // names and linked assets. The three string lists look alike in the bytes, so swapping two
        // of them would go unnoticed without distinct values here.
        var expected = new LittleEndianBytes().U32(0xDEADBEEF).U8(0x04)
            .Strs("Assets/ui/icon.png").Strs("ui.ab").Strs("Assets/ui/frame.png").ToArray();
        var asset = new Asset
        {
            sourcePathCrc = 0xDEADBEEF,
            buildType = AssetBuildType.dependence,
            buildPaths = ["Assets/ui/icon.png"],
            buildBundleNames = ["ui.ab"],
            linkSingleAssets = ["Assets/ui/frame.png"],
        };

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(BytesOf(asset)));
        var read = new Asset();
        read.FromStreamBytes(expected);
        Assert.Equal(0xDEADBEEF, read.sourcePathCrc);
        Assert.Equal(AssetBuildType.dependence, read.buildType);
        Assert.Equal(["Assets/ui/icon.png"], read.buildPaths);
        Assert.Equal(["ui.ab"], read.buildBundleNames);
        Assert.Equal(["Assets/ui/frame.png"], read.linkSingleAssets);
    }

    [Fact]
    public void Bundle_OfKindDependence_StoresItsBuildTypeInFourBytes_AndItsLoadTypeInOne()
    {
        // The same enum value takes four bytes here and one byte in an asset record. Writing both
        // with one shared width would shift the fields that follow.
        var expected = new LittleEndianBytes().Str("comm.ab").U32(0x01020304).Raw([0x04, 0x00, 0x00, 0x00]).U8(0x02)
            .Strs("a.png", "b.png").Strs("base.ab").ToArray();
        var bundle = new Bundle
        {
            bundleName = "comm.ab",
            bundleNameCrc = 0x01020304,
            bundleType = AssetBuildType.dependence,
            assetType = AssetLoadType.Texture,
            assets = ["a.png", "b.png"],
            dependencies = ["base.ab"],
        };

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(BytesOf(bundle)));
        var read = new Bundle();
        read.FromStreamBytes(expected);
        Assert.Equal("comm.ab", read.bundleName);
        Assert.Equal(0x01020304u, read.bundleNameCrc);
        Assert.Equal(AssetBuildType.dependence, read.bundleType);
        Assert.Equal(AssetLoadType.Texture, read.assetType);
        Assert.Equal(["a.png", "b.png"], read.assets);
        Assert.Equal(["base.ab"], read.dependencies);
        // The number after dep: counts the dependencies, here one, and not the two assets.
        Assert.Equal("comm.ab,dependence,Texture,dep:1", read.ToString());
    }

    [Theory]
    [InlineData("comm.ab", true)]
    [InlineData("Comm.ab", false)]
    [InlineData("COMM.AB", false)]
    [InlineData("comm.ab2", false)]
    public void Bundle_IsTheCommonBundle_OnlyByItsExactName(string name, bool common)
    {
        var read = new Bundle();
        // The name is compared with regard to case and in full, so a different casing or a longer
        // name gives an ordinary bundle.
        read.FromStreamBytes(ManifestBuilder.BundleRecord(name, AssetBuildType.single, AssetLoadType.Unknown, []));

        Assert.Equal(common, read.isCommBundle);
    }

    [Fact]
    public void Bundle_ToString_ShowsUnnamedEnumValuesAsNumbers()
    {
        var read = new Bundle();
        // Build type 3 and load type 7 have no enum names. Reading accepts them unchanged, and
        // they print as numbers.
        read.FromStreamBytes(new LittleEndianBytes().Str("x.ab").U32(1).I32(3).U8(7).Strs().Strs().ToArray());

        Assert.Equal("x.ab,3,7,dep:0", read.ToString());
    }

    [Fact]
    public void Collectors_WriteTheirArraysInOrder()
    {
        var stream = new StreamAssetCollector { bundleNames = ["s.ab"], bundleCrcNames = [7] };
        var crcs = new BundleCrcCollector { names = [1, 2], crcs = [3, 4] };
        var table = new AssetCollector<Asset> { names = [9], position = [0], streamLength = 12 };

        Assert.Equal(new LittleEndianBytes().Strs("s.ab").U32s(7).ToArray(), stream.ToBytes());
        Assert.Equal(new LittleEndianBytes().U32s(1, 2).U32s(3, 4).ToArray(), crcs.ToBytes());
        Assert.Equal(new LittleEndianBytes().U32s(9).I32s(0).I32(12).ToArray(), table.ToBytes());
        // Six offsets of four bytes each fill the header in this order; swapping two would send
        // lookups to the wrong section.
        Assert.Equal(new LittleEndianBytes().I32(24).I32(30).I32(40).I32(50).I32(60).I32(70).ToArray(), new AssetManifest
        {
            streamCollectorIndex = 24,
            bundleCrcCollectorIndex = 30,
            bundleCollectorIndex = 40,
            bundleIndex = 50,
            assetCollectorIndex = 60,
            assetIndex = 70,
        }.ToBytes());
    }

    [Fact]
    public void StreamTest_ReadsOnlyTheHashes()
    {
        var names = new StreamAssetCollector { bundleNames = ["s.ab"], bundleCrcNames = [] };
        // Has the hash without the name, the reverse of the object above, to show which array
        // decides.
        var hashes = new StreamAssetCollector { bundleNames = [], bundleCrcNames = [Crc32.GetStringCRC32("s.ab")] };

        Assert.False(names.IsStreamAsset(Crc32.GetStringCRC32("s.ab")));
        Assert.True(hashes.IsStreamAsset(Crc32.GetStringCRC32("s.ab")));
        Assert.False(hashes.IsStreamAsset(0));
    }

    [Fact]
    public void CrcList_Check_AnswersTheFirstEqualEntry_OrMinusOne()
    {
        // The value 5 stands at positions 0 and 2, and Check answers 0. This differs from the
        // asset table, where the later of two equal hashes wins. Asking for 5 again after 6 shows
        // that an earlier search does not shift the result.
        var list = new BundleCrcCollector { names = [5, 6, 5], crcs = [0, 0, 0] };

        Assert.Equal(0, list.Check(5));
        Assert.Equal(1, list.Check(6));
        Assert.Equal(0, list.Check(5));
        Assert.Equal(-1, list.Check(8));
    }

    private static byte[] BytesOf(IStreamAsset record)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it before the bytes are copied, and leaveOpen keeps the
        // buffer open past that point.
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            record.ToStream(writer);
        }

        return buffer.ToArray();
    }
}
