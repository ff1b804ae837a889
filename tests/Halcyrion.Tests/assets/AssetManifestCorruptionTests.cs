/*
 * Breaks a manifest in one place at a time and checks that reading it ends in the recovery: two
 * logged errors, the downloaded copy deleted, the packaged copy kept and the app quitting.
 * Manifests are built in memory by ManifestBuilder, damaged before or after opening, and read
 * lazily, so the failure appears at the first lookup and not at Open. The files on disk serve only
 * to show which copy gets deleted.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.foundation;

namespace Halcyrion.Tests.assets;

/// <summary>A manifest's counts, lengths and offsets come from a file: breaking any of them must end in the recovery, not a crash.</summary>
public sealed class AssetManifestCorruptionTests : IDisposable
{
    private const string Recovery = "删除download下的asset-manifest文件，确保老文件结构修改了。重启app";

    private readonly TestPlayer _test = new(PlatformKind.Desktop);
    private readonly EngineLogCapture _engineLog = new();
    private readonly string _downloaded;
    private readonly string _inPackage;

    public AssetManifestCorruptionTests()
    {
        _downloaded = AssetPath.GetPathInDownLoaded("manifest.ab");
        _inPackage = AssetPath.GetPathInAPP("manifest.ab");
        // Both files hold three arbitrary bytes, as the tests look only at whether each still
        // exists. Both must be there beforehand, or a deletion could not be told from a file that
        // never was.
        foreach (var path in new[] { _downloaded, _inPackage })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1, 2, 3]);
        }
    }

    public void Dispose()
    {
        _engineLog.Dispose();
        _test.Dispose();
    }

    /// <summary>
    /// Each name must match a case in Corrupt exactly. A misspelt one would pass through both
    /// switches and leave the manifest intact, so its test would fail for want of errors.
    /// </summary>
    public static TheoryData<string> Corruptions() =>
    [
        "table count beyond the section",
        "string length beyond the record",
        "header offset beyond the file",
        "section of negative length",
        "fewer positions than names",
        "record beyond the file",
        "record cut short",
    ];

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void ACorruptSectionOrRecord_LogsDeletesTheDownloadedManifestAndQuits(string corruption)
    {
        var manifest = Corrupt(corruption);

        Assert.Null(manifest.FindAsset("Assets/ui/icon.png"));

        var errors = _engineLog.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // Exactly two lines, the failure and the recovery message, so one broken read may not
        // start the recovery twice.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("[AssetManifest] LoadStreamAsset 序列化 at ", errors[0]);
        Assert.Contains(" excpetion = ", errors[0]);
        Assert.Equal(Recovery, errors[1]);
        Assert.False(File.Exists(_downloaded));
        Assert.True(File.Exists(_inPackage));
        Assert.True(_test.Player.IsQuitting);
    }

    [Fact]
    public void TheLogLine_NamesTheSectionsPositionAndLength()
    {
        var bytes = AssetManifestTests.Sample().Build();
        var manifest = ManifestBuilder.Open(bytes);
        var start = manifest.assetCollectorIndex;
        // A section has no length of its own in the manifest's fields: it runs to where the next
        // one starts.
        var length = manifest.assetIndex - manifest.assetCollectorIndex;
        // The opened manifest reads from this same array, so a change after Open still reaches it.
        // Four bytes of 0x7F make a table count of 2,139,062,143, far more than the section can
        // hold.
        bytes.AsSpan(start, 4).Fill(0x7F);

        manifest.FindAsset("Assets/ui/icon.png");

        Assert.StartsWith($"[AssetManifest] LoadStreamAsset 序列化 at {start},{length} excpetion = ", _engineLog.Lines[0].Text);
    }

    [Fact]
    public void ASectionThatFailed_IsReadAgainOnTheNextCall()
    {
        var bytes = AssetManifestTests.Sample().Build();
        var pristine = bytes.ToArray();
        var manifest = ManifestBuilder.Open(bytes);
        bytes.AsSpan(manifest.assetCollectorIndex, 4).Fill(0x7F);

        Assert.Null(manifest.GetAssetCollector());
        // Restoring the bytes in place lets the same manifest object succeed, which works only if
        // the failed read was not stored as the section's result.
        pristine.CopyTo(bytes, 0);

        Assert.NotNull(manifest.GetAssetCollector());
        Assert.NotNull(manifest.FindAsset("Assets/ui/icon.png"));
    }

    [Fact]
    public void AManifestWithoutADownloadedCopy_StillQuits()
    {
        // With nothing to delete, the recovery must neither fail on the missing file nor turn to
        // the packaged copy.
        File.Delete(_downloaded);
        var manifest = Corrupt("record cut short");

        Assert.Null(manifest.FindAsset("Assets/ui/icon.png"));

        Assert.True(_test.Player.IsQuitting);
        Assert.True(File.Exists(_inPackage));
    }

    [Theory]
    [InlineData("dependency")]
    [InlineData("linked asset")]
    [InlineData("bundle of the build path")]
    [InlineData("bundle name")]
    public void ARecordHoldingAnEmptyName_IsCorrupt_AndTheLoadersLookupsEndInTheRecovery(string field)
    {
        var icon = Crc32.GetStringCRC32("Assets/ui/icon.png");
        // This bundle is valid, so the empty name added below is the one thing wrong with the
        // manifest.
        var builder = new ManifestBuilder().Bundle("comm.ab", AssetBuildType.dependence, AssetLoadType.Text, ["frame"]);
        switch (field)
        {
            case "dependency":
                builder.Bundle("ui.ab", AssetBuildType.single, AssetLoadType.Text, ["icon"], "comm.ab", "").Asset("Assets/ui/icon.png", "icon", "ui.ab");
                break;
            case "linked asset":
                builder.Bundle("ui.ab", AssetBuildType.single, AssetLoadType.Text, ["icon"]).Asset("Assets/ui/icon.png", "icon", "ui.ab", "");
                break;
            case "bundle of the build path":
                // Added as a raw record, keyed by the path's checksum, so that the lookup finds it
                // and fails on the empty bundle name inside.
                builder.Assets.Add((icon, ManifestBuilder.AssetRecord("Assets/ui/icon.png", ["icon"], [""])));
                break;
            default:
                // Laid out by hand so that the key and the stored checksum are those of ui.ab
                // while the name is empty: the lookup reaches the record and only then meets the
                // bad name.
                builder.Bundles.Add((Crc32.GetStringCRC32("ui.ab"), new LittleEndianBytes()
                    .Str("").U32(Crc32.GetStringCRC32("ui.ab")).I32((int)AssetBuildType.single).U8((byte)AssetLoadType.Text).Strs("icon").Strs().ToArray()));
                builder.Asset("Assets/ui/icon.png", "icon", "ui.ab");
                break;
        }

        var manifest = ManifestBuilder.Open(builder.Build());

        // The walk the asynchronous load makes: the asset, its bundle, then every bundle involved.
        var asset = manifest.FindAsset(icon);
        // The asset may already be null here, when its own record was the corrupt one, and this
        // lookup has to accept that.
        var bundle = manifest.FindBundle(asset, out _);
        if (asset is not null && bundle is not null)
        {
            manifest.EachBundleForAsset(asset, bundle, _ => { });
        }

        Assert.True(asset is null || bundle is null);
        var errors = _engineLog.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // The walk goes on after the first failure, yet just one pair of errors may appear.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("[AssetManifest] LoadStreamAsset 序列化 at ", errors[0]);
        Assert.Equal(Recovery, errors[1]);
        Assert.False(File.Exists(_downloaded));
        Assert.True(_test.Player.IsQuitting);
    }

    private static AssetManifest Corrupt(string corruption)
    {
        var builder = AssetManifestTests.Sample();
        // These cases change what gets written, so they come before Build. The cases in the second
        // switch need offsets that are known only once the manifest is open.
        switch (corruption)
        {
            case "fewer positions than names":
                builder.AssetPositions = [0];
                break;
            case "record beyond the file":
                // The declared stream length is raised along with the positions, so they look
                // valid by the manifest's own numbers and only the real size of the file shows
                // them out of reach.
                builder.AssetPositions = [int.MaxValue - 10, int.MaxValue - 5];
                builder.AssetStreamLength = int.MaxValue;
                break;
            case "record cut short":
                // The second record starts at byte 6, which leaves the first one six bytes: its
                // four-byte key, one more byte and a single byte of the four-byte number after
                // that.
                builder.AssetPositions = [0, 6];
                break;
            case "string length beyond the record":
                // The last five bytes are a string length at seven bits per byte, as BinaryReader
                // reads it: four times seven one bits and three more give 2,147,483,647, with no
                // text behind it.
                builder.Assets[0] = (builder.Assets[0].Key, new LittleEndianBytes()
                    .U32(builder.Assets[0].Key).U8(2).I32(1).Raw([0xFF, 0xFF, 0xFF, 0xFF, 0x07]).ToArray());
                break;
        }

        var bytes = builder.Build();
        var manifest = ManifestBuilder.Open(bytes);
        switch (corruption)
        {
            case "table count beyond the section":
                // Overwrites the first four bytes of the section, where its table count is stored.
                BitConverter.TryWriteBytes(bytes.AsSpan(manifest.assetCollectorIndex), int.MaxValue);
                break;
            case "header offset beyond the file":
                // The start of the next section is also the end of the collector's, so moving it
                // 100 bytes past the file stretches that section beyond the data.
                manifest.assetIndex = bytes.Length + 100;
                break;
            case "section of negative length":
                // Ends the section four bytes before it starts, a length of -4.
                manifest.assetIndex = manifest.assetCollectorIndex - 4;
                break;
        }

        return manifest;
    }
}
