/*
 * Checks which files a pack leaves in the streaming-assets folder, the server folder and the
 * Android package, and what progress Build reports. Describe sets up one release with an ordinary,
 * a streamed and a removed bundle, and Release builds it. The tests then compare the names on disk
 * with hashes computed from the bundle names, sorting both sides because a directory listing has
 * no promised order.
 */
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Content.Tests.Packing;

public sealed class OutputTests : IDisposable
{
    private readonly PackFixture _fixture = new();

    public void Dispose()
    {
        // AppPackage is static, so archives it opened during a test are closed here, before the
        // fixture disposes its player.
        AppPackage.CloseArchives();
        _fixture.Dispose();
    }

    [Fact]
    public void StreamingAssets_HoldsThePackagedBundlesUnderHashedNames_AndARepackReplacesThemWhole()
    {
        var folder = _fixture.Output;
        // The first pack holds "extra.ab" and the second does not. If a repack only overwrote
        // files, the stale "extra.ab" would remain in "res" and the name check below would fail.
        Release(streamedPacked: false, extraBundle: true).WriteStreamingAssets(folder);
        File.WriteAllText(Path.Combine(folder, "other.txt"), "not the pack's");

        var packed = Release(streamedPacked: false, extraBundle: false);
        packed.WriteStreamingAssets(folder);

        // "far.ab" is missing because the preference leaves streamed bundles out, and "gone.ab"
        // because it is removed from the app; the other three names are the pack's own records.
        string[] packaged = ["ui.ab", "manifest.ab", "package", "package.version"];
        Assert.Equal(
            packaged.Select(n => Crc32.GetStringCRC32(n) + ".ab").Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(folder, "res")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(packed.Bundle("ui.ab").InAppFile, File.ReadAllBytes(Path.Combine(folder, "res", AssetPath.GetHashedFileName("ui.ab"))));
        Assert.Equal(
            ["other.txt", "res", "update_tip.json", "version.txt"],
            Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void StreamedBundles_GoIntoThePackage_WhenThePreferencePacksThem()
    {
        // Only the streamed bundle is affected by this setting: "gone.ab" stays out either way.
        var packed = Release(streamedPacked: true, extraBundle: false);

        packed.WriteStreamingAssets(_fixture.Output);

        Assert.True(File.Exists(Path.Combine(_fixture.Output, "res", AssetPath.GetHashedFileName("far.ab"))));
        Assert.False(File.Exists(Path.Combine(_fixture.Output, "res", AssetPath.GetHashedFileName("gone.ab"))));
    }

    [Fact]
    public void Server_NamesBundlesByNameHashAndFileCrc_AndTheRecordsByVersion()
    {
        var packed = Release(streamedPacked: false, extraBundle: false);

        packed.WriteServer(_fixture.Output);

        string[] bundles = ["ui.ab", "far.ab", "gone.ab", "manifest.ab"];
        // Bundles carry their file CRC in the name, so changed content gets a new name. The two
        // literal names are records, which end in the release number 12 instead.
        Assert.Equal(
            bundles.Select(n => Crc32.GetStringCRC32(n) + "_" + packed.Bundle(n).FileCrc + ".ab").Append("3731384213_12.ab").Append("1354573633_12.ab").Order(StringComparer.Ordinal),
            Directory.GetFiles(_fixture.Output).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The updater's decoding of a server record: drop the prefix, then the first asset's record.
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        var served = File.ReadAllBytes(Path.Combine(_fixture.Output, "1354573633_12.ab"));
        var version = PackageVersionExtension.LoadPackageVersion(EngineBundle.LoadFromMemory(AssetPreference.ConvertAssetBundleContent(served)!));
        Assert.Equal(12u, version!.version);
        // The CRC is taken over the served file as it lies on disk, junk prefix included, so
        // nothing is stripped before comparing.
        var file = File.ReadAllBytes(Path.Combine(_fixture.Output, packed.Bundle("far.ab").ServerFileName));
        Assert.Equal(packed.PackageManifest.GetInfo(Crc32.GetStringCRC32("far.ab"))!.fileCrc, Crc32.GetBytesCRC32(file));
    }

    [Fact]
    public void AndroidPackage_CarriesSingleFilesUnderAssets_EvenWhenTheFolderGetsTheBigFile()
    {
        using var android = new TestPlayer(PlatformKind.Android);
        var packed = Release(streamedPacked: false, extraBundle: false);

        // BigFile shapes only the folder. The same call writes both outputs, so the package must
        // still hold "ui.ab" as a file of its own while "res" holds just the big file and its
        // index.
        packed.Write(new PackOutputs { StreamingAssets = _fixture.Output, BigFile = true, AndroidPackage = android.Player.Application.AndroidPackagePath });

        Assert.Equal(packed.Bundle("ui.ab").InAppFile, AppPackage.ReadAllBytesAt(AssetPath.GetPathInAPP("ui.ab")));
        Assert.Equal(packed.VersionFile, android.Player.Package.ReadAllBytes("version.txt"));
        Assert.False(android.Player.Package.Exists("res/" + AssetPath.GetHashedFileName(AssetPath.BIG_FILE)));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_fixture.Output, "res")).Length);
    }

    [Fact]
    public void Build_ReportsEachBundleMade_OutOfAllBundles()
    {
        var reports = new List<(int, int)>();

        Describe(streamedPacked: false, extraBundle: true).Build((done, total) => reports.Add((done, total)));

        // Seven is the four described bundles, "extra.ab" among them, plus "manifest.ab",
        // "package" and "package.version". The count starts at 1 and the total is the same in each
        // report.
        Assert.Equal(Enumerable.Range(1, 7).Select(n => (n, 7)), reports);
    }

    /// <summary>
    /// The preference is the inverse of the parameter: "no" puts streamed bundles into the package,
    /// "yes" leaves them to be downloaded.
    /// </summary>
    private static ContentSetBuilder Describe(bool streamedPacked, bool extraBundle)
    {
        var set = new ContentSetBuilder()
            .Bundle("ui.ab", b => b.Text("ui/a.txt", "a"))
            .Bundle("far.ab", b => b.Streamed().Text("far/b.txt", "b"))
            .Bundle("gone.ab", b => b.RemovedFromApp().Text("gone/c.txt", "c"))
            .Version(12, "3456")
            .JunkPrefix()
            .Preference(p => p.streamingAssets = streamedPacked ? "no" : "yes", PackFixture.PreferencePassword)
            .UpdateTip("PASS", "最新");
        return extraBundle ? set.Bundle("extra.ab", b => b.Text("extra.txt", "extra")) : set;
    }

    private static PackedContent Release(bool streamedPacked, bool extraBundle) => Describe(streamedPacked, extraBundle).Build();
}
