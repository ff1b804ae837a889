/*
 * Packs one small content set under different mixes of junk prefix, in-app junk prefix and AES,
 * and reads the written files back through the framework's own decoding. The tests share one
 * order: Pack builds the set, a Write call puts it on disk, SwitchPlayer sets the process-wide
 * AssetPreference switches to the same three flags, and only then is anything decoded. Flags that
 * differ between Pack and SwitchPlayer would make the readers skip or decrypt the wrong bytes.
 * Records come back through TextBytes, and the fixture resets the switches after each test case.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Content.Tests.Packing;

/// <summary>Bundle files read back the way players with the matching switches read them.</summary>
public sealed class BundleStorageTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The eight combinations of the three flags, each row in the order junk, junkInApp, aes. The
    /// theories bind them by position, so their parameters must keep that order.
    /// </summary>
    public static TheoryData<bool, bool, bool> Modes => new()
    {
        { false, false, false },
        { true, false, false },
        { false, true, false },
        { true, true, false },
        { false, false, true },
        { false, true, true },
        { true, false, true },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void DownloadAndInAppFiles_TurnBackIntoTheEngineBundle(bool junk, bool junkInApp, bool aes)
    {
        var packed = Pack(junk, junkInApp, aes);
        packed.WriteStreamingAssets(_fixture.Output);
        SwitchPlayer(junk, junkInApp, aes);

        foreach (var bundle in packed.Bundles)
        {
            // A downloaded bundle file is one whole blob when encrypted, junk or no junk.
            Assert.Equal(bundle.EngineBundle, aes ? AssetPreference.ConvertAssetBundleAESFromEncrypt(bundle.DownloadFile) : AssetPreference.ConvertAssetBundleContent(bundle.DownloadFile));
            var inApp = File.ReadAllBytes(Path.Combine(_fixture.Output, "res", bundle.HashedFileName));
            // An unencrypted file in the package carries both prefixes ahead of the engine bundle,
            // so the two offsets are added. An encrypted file goes to the decoder whole and skip
            // stays unused.
            var skip = (int)(AssetPreference.GetAssetBundleOffset() + AssetPreference.GetAssetBundleOffsetInAPPOnly());
            Assert.Equal(bundle.EngineBundle, aes ? AssetPreference.ConvertAssetBundleAESFromEncrypt(inApp) : inApp[skip..]);
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void BigFile_HoldsEveryInPackageBundleAtItsIndexedSlice(bool junk, bool junkInApp, bool aes)
    {
        var packed = Pack(junk, junkInApp, aes);
        packed.WriteStreamingAssets(_fixture.Output, bigFile: true);
        SwitchPlayer(junk, junkInApp, aes);
        var res = Path.Combine(_fixture.Output, "res");
        var bigFile = Path.Combine(res, AssetPath.GetHashedFileName(AssetPath.BIG_FILE));
        var indexFile = File.ReadAllBytes(Path.Combine(res, AssetPath.GetHashedFileName(AssetPath.BIG_FILE_MANIFEST)));
        // Only the general offset counts in the big file and its index; the in-app offset, which
        // single files in the package need, is left out here.
        var offset = AssetPreference.GetAssetBundleOffset();

        // The index file is stored like a downloaded bundle: a whole blob, or the junk and then the bundle.
        var indexBundle = aes ? AssetPreference.ConvertAssetBundleAESFromEncrypt(indexFile)! : indexFile[(int)offset..];
        var index = new BigFileManifest();
        index.FromStreamBytes(TextBytes(indexBundle));

        // The two files are the big file and its index, so no bundle is also written as a single
        // file.
        Assert.Equal(2, Directory.GetFiles(res).Length);
        // The comparison is sensitive to order: index entries must follow the order of the in-app
        // bundles in the pack.
        Assert.Equal(packed.Bundles.Where(b => b.InApp).Select(b => b.NameCrc), index.fileInfos!.Select(i => i.id));
        foreach (var bundle in packed.Bundles.Where(b => b.InApp))
        {
            var info = index.GetFileInfo(bundle.NameCrc)!;
            if (aes)
            {
                // The junk is cut off before decrypting, unlike for single files. With beginIndex
                // 100, length 50 and offset 8, bytes 108 to 149 are decrypted.
                var slice = File.ReadAllBytes(bigFile).AsSpan((int)info.beginIndex, info.length)[(int)offset..].ToArray();
                Assert.Equal(bundle.EngineBundle, AssetPreference.ConvertAssetBundleAESFromEncrypt(slice));
            }
            else
            {
                // Without encryption the engine can read straight from the big file: it gets the
                // slice's start plus the junk length, and no end.
                var loaded = EngineBundle.LoadFromFile(bigFile, 0, info.beginIndex + offset)!;
                Assert.Equal(bundle.Name, loaded.BundleName);
                loaded.Unload(true);
            }
        }
    }

    // The package loaders probe for the big file once per process and keep the answer: no test
    // here may put a big file into the player's own streaming-assets folder.
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void FrameworkPackageLoaders_ReadWhatThePackWroteIntoThePackage(bool junk, bool junkInApp, bool aes)
    {
        Pack(junk, junkInApp, aes).WriteStreamingAssets(_fixture.Test.Player.Application.StreamingAssetsPath);
        SwitchPlayer(junk, junkInApp, aes);
        // The service is registered before its loaders run; the fixture's Service.ResetAll takes
        // it out again.
        var service = new LoaderService();
        Service.Set(service);

        Assert.Equal((7u, "rev"), (service.GetPackageVersionInApp()!.version, service.GetPackageVersionInApp()!.svnVer));
        // The package manifest lists the described bundles in order and then "manifest.ab", but
        // not the two package records themselves.
        Assert.Equal(
            [Crc32.GetStringCRC32("dep.ab"), Crc32.GetStringCRC32("ui.ab"), Crc32.GetStringCRC32("manifest.ab")],
            service.GetPackageManifestInApp()!.assets.Select(a => a.nameCrc));
        var manifest = (AssetManifest)service.GetAssetManifestLoaderInApp().Load(null)!;
        Assert.Equal("dep.ab", manifest.FindBundle(manifest.FindAsset("ui/a.txt"), out _)!.dependencies.Single());
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void ServerRecords_DecodeAsTheUpdateCheckDecodesThem(bool junk, bool junkInApp, bool aes)
    {
        Pack(junk, junkInApp, aes).WriteServer(_fixture.Output);
        SwitchPlayer(junk, junkInApp, aes);
        // The server's version record is named by its name hash and the release number, here 7,
        // not by a CRC of its content.
        var file = Path.Combine(_fixture.Output, Crc32.GetStringCRC32(AssetPath.PACKAGE_VERSION_FILE) + "_7.ab");

        var version = new Halcyrion.AssetManager.Package.PackageVersion();
        // The aes modes use this same conversion, whereas encrypted bundle files need
        // ConvertAssetBundleAESFromEncrypt.
        version.FromStreamBytes(TextBytes(AssetPreference.ConvertAssetBundleContent(File.ReadAllBytes(file))!));

        Assert.Equal((7u, "rev"), (version.version, version.svnVer));
    }

    /// <summary>
    /// Version 7 with "rev" and the single dependency of "ui.ab" on "dep.ab" are values the tests
    /// assert, so change them together.
    /// </summary>
    private static PackedContent Pack(bool junk, bool junkInApp, bool aes)
    {
        var builder = new ContentSetBuilder()
            .Bundle("dep.ab", b => b.Type(AssetBuildType.dependence).Text("dep/a.txt", "dependency"))
            .Bundle("ui.ab", b => b.DependsOn("dep.ab").Text("ui/a.txt", "ui"))
            .Version(7, "rev");
        if (junk)
        {
            builder.JunkPrefix();
        }

        if (junkInApp)
        {
            builder.JunkPrefixInApp();
        }

        if (aes)
        {
            builder.EncryptBundles(PackFixture.BundlePassword);
        }

        return builder.Build();
    }

    /// <summary>
    /// Sets all four switches on each call, so no value from an earlier call survives; the key is
    /// emptied when aes is off.
    /// </summary>
    private static void SwitchPlayer(bool junk, bool junkInApp, bool aes)
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = junk;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = junkInApp;
        AssetPreference.ENCRYPT_AB_AES = aes;
        AssetPreference.ENCRYPT_AB_AES_KEY = aes ? PackFixture.BundlePassword : string.Empty;
    }

    /// <summary>
    /// Returns the bytes of the bundle's first asset, which is where a record lies. They are taken
    /// before the finally block unloads the bundle.
    /// </summary>
    private static byte[] TextBytes(byte[] engineBundle)
    {
        var bundle = EngineBundle.LoadFromMemory(engineBundle)!;
        try
        {
            return ((TextAsset)bundle.LoadAllAssets()[0]).Bytes;
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
