/*
 * Builds content sets in memory and hands each record to the framework's reader for it: the asset
 * manifest, the package manifest and version, the encrypted preference and the update tips. The
 * expected values are those given to the builder or computed from the packed bundles. Nothing is
 * written to an output folder. The engine bundles loaded here are left for the fixture to unload,
 * and it also restores the key salt and switches.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content.Tests.Packing;

public sealed class ReaderRoundTripTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void AssetManifest_ReadFromManifestBundle_FindsAssetsBundlesAndDependenciesInLoadOrder()
    {
        // The dependencies form a chain from "ui.ab" over "base.ab" to "comm.ab", and "ui.ab" also
        // names "comm.ab" directly, so both load order and removal of duplicates are put to the
        // test.
        var packed = new ContentSetBuilder()
            .Bundle("comm.ab", b => b.Type(AssetBuildType.dependence).LoadAs(AssetLoadType.Text).Text("comm/hello.txt", "hello"))
            .Bundle("base.ab", b => b.Type(AssetBuildType.dependence).DependsOn("comm.ab").Texture("base/atlas", Png.Pixel))
            .Bundle("ui.ab", b => b
                .LoadAs(AssetLoadType.Sprite)
                .DependsOn("base.ab", "comm.ab")
                .Texture("ui/logo", Png.Pixel, source: "Assets/UI/logo.png")
                .Sprite("ui/logo", "ui/logo", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), source: "Assets/UI/logo.sprite", links: ["comm/hello.txt"]))
            .Bundle("far.ab", b => b.Streamed().Bytes("far.bin", [1, 2, 3]))
            .Build();

        var manifest = AssetManifestExtension.LoadAssetManifest(EngineBundle.LoadFromMemory(packed.Bundle("manifest.ab").EngineBundle));

        Assert.NotNull(manifest);
        Assert.Equal(packed.AssetManifest, manifest.fileBytes);
        // An asset given a source is found by that source path, while buildPaths holds the name it
        // has inside its bundle.
        var sprite = manifest.FindAsset("Assets/UI/logo.sprite");
        Assert.NotNull(sprite);
        Assert.Equal(["ui/logo"], sprite.buildPaths);
        Assert.Equal(["comm/hello.txt"], sprite.linkSingleAssets);
        var ui = manifest.FindBundle(sprite, out var buildPath);
        // "ui.ab" sets no build type, so single is what a bundle gets by default.
        Assert.Equal(("ui.ab", "ui/logo", AssetLoadType.Sprite, AssetBuildType.single), (ui!.bundleName, buildPath, ui.assetType, ui.bundleType));
        // The texture and the sprite share one build path and each has its own entry, hence the
        // repeated name.
        Assert.Equal(["ui/logo", "ui/logo"], ui.assets);

        // comm.ab comes once, before base.ab that needs it, though ui.ab names it after.
        Assert.Equal(["comm.ab", "base.ab", "ui.ab"], manifest.FindDependenceBundles(ui).Select(b => b.bundleName));
        var reached = new List<string>();
        manifest.EachBundleForAsset(sprite, ui, b => reached.Add(b.bundleName));
        // After the dependencies and the bundle itself come the bundles of linked assets. The
        // sprite links "comm/hello.txt", so "comm.ab" is visited a second time; this walk does not
        // drop repeats.
        Assert.Equal(["comm.ab", "base.ab", "ui.ab", "comm.ab"], reached);

        Assert.True(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("far.ab")));
        Assert.False(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("ui.ab")));
        Assert.Equal(["base.ab", "comm.ab", "far.ab", "ui.ab"], manifest.GetBundles().Select(b => b.bundleName).Order(StringComparer.Ordinal));
        var crcList = manifest.GetBundleCrcCollector()!;
        // Check answers a position in crcs, not a CRC, so its result is used as the index.
        Assert.Equal(packed.Bundle("far.ab").FileCrc, crcList.crcs[crcList.Check(Crc32.GetStringCRC32("far.ab"))]);

        var engineBundle = EngineBundle.LoadFromMemory(packed.Bundle("ui.ab").EngineBundle)!;
        // The type has to be given, since the path alone would fit the texture as well.
        Assert.IsType<Sprite>(engineBundle.LoadAsset(buildPath, typeof(Sprite)));
    }

    [Fact]
    public void PackageRecords_ListEveryBundleFileWithItsCrcAndLength_AndTheRelease()
    {
        var packed = new ContentSetBuilder()
            .Bundle("ui.ab", b => b.Text("a.txt", "a"))
            .Bundle("far.ab", b => b.Streamed().Text("b.txt", "b"))
            .Bundle("gone.ab", b => b.RemovedFromApp().Text("c.txt", "c"))
            .Version(12, "3456", time: 1_700_000_000_000)
            .JunkPrefix()
            .Build();

        var manifest = PackageManifestExtension.LoadPackageManifest(EngineBundle.LoadFromMemory(packed.Bundle("package").EngineBundle));
        var version = PackageVersionExtension.LoadPackageVersion(EngineBundle.LoadFromMemory(packed.Bundle("package.version").EngineBundle));

        Assert.NotNull(manifest);
        string[] listed = ["ui.ab", "far.ab", "gone.ab", "manifest.ab"];
        // CRC and length belong to the download file with its junk prefix, not to the bare engine
        // bundle. The two package records are not listed, and only "far.ab" is marked as streamed.
        Assert.Equal(
            listed.Select(n => (Crc32.GetStringCRC32(n), Crc32.GetBytesCRC32(packed.Bundle(n).DownloadFile), packed.Bundle(n).DownloadFile.Length, n == "far.ab")),
            manifest.assets.Select(a => (a.nameCrc, a.fileCrc, a.fileLength, a.isStream)));
        // A removed bundle appears in both places: among the assets, so that it can still be
        // downloaded, and here by name.
        Assert.Equal([("gone.ab", Crc32.GetStringCRC32("gone.ab"))], manifest.appRemoveAssets.Select(r => (r.name, r.nameCrc)));
        Assert.True(manifest.CheckIsAppRemoveAsset(Crc32.GetStringCRC32("gone.ab")));
        Assert.Equal((1_700_000_000_000L, 12u, "3456"), (version!.time, version.version, version.svnVer));
    }

    [Fact]
    public void Preference_DecryptsAndParses_WithEveryFieldAString_AndTheStorageFieldsDerived()
    {
        byte[] salt = [1, 2, 3, 4, 5, 6, 7, 8];
        var packed = new ContentSetBuilder()
            .Bundle("far.ab", b => b.Streamed().Text("far.txt", "far"))
            .Preference(p => { p.version = "1.0.5.12"; p.channel = "none"; p.streamingAssets = "No"; }, PackFixture.PreferencePassword)
            .EncryptBundles(PackFixture.BundlePassword)
            .JunkPrefixInApp()
            .KeySalt(salt)
            .Build();
        // The salt is process-wide and must be in place before the key is derived from the
        // password, or the key would not match the one the pack used.
        AES.SaltSetting = salt;

        var json = AES.DecryptWithAes(packed.VersionFile!, AES.GetKeyFromPassword(PackFixture.PreferencePassword))!;
        var preference = AppPreference.CreateFromBytes(json);

        Assert.NotNull(preference);
        // The web field was never set and arrives as an empty string. The aes and encryptappab
        // values were not set on the preference either; they follow from the storage calls on the
        // builder.
        Assert.Equal(("1.0.5.12", "none", "", PackFixture.BundlePassword, "yes"), (preference.version, preference.channel, preference.web, preference.aes, preference.encryptappab));
        Assert.True(AssetPreference.PACK_STREAM_AB_IN_APP);
        Assert.True(packed.Bundle("far.ab").InApp);
        Assert.DoesNotContain("null", Encoding.UTF8.GetString(json), StringComparison.Ordinal);
    }

    [Fact]
    public void UpdateTips_AreOneJsonObjectOfTheGivenKeys_WithTheTextsUnescaped()
    {
        var packed = new ContentSetBuilder().UpdateTip("BTN_RESTART", "再来一次").UpdateTip("TITLE", "提示\n第二行").Build();

        var text = Encoding.UTF8.GetString(packed.UpdateTipFile!);
        using var json = JsonDocument.Parse(text);

        // 0x7B is the opening brace, so no byte order mark may come before the object.
        Assert.Equal(0x7B, packed.UpdateTipFile![0]);
        Assert.Contains("再来一次", text, StringComparison.Ordinal);
        Assert.Equal([("BTN_RESTART", "再来一次"), ("TITLE", "提示\n第二行")], json.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetString())));
    }
}
