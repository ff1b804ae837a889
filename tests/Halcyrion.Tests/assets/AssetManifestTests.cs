/*
 * Checks how an AssetManifest opens its file bytes and answers lookups for assets and bundles.
 * Opening fills the header offsets; a record is read when it is first looked up by name or hash,
 * then kept in its collector and answered from there. Most tests start from Sample, while a few
 * fill a ManifestBuilder by hand to produce repeated hashes, odd record positions or missing
 * stream hashes. Failed lookups are judged twice over, by the null they return and by whether a
 * message was logged.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.foundation;

namespace Halcyrion.Tests.assets;

public sealed class AssetManifestTests : IDisposable
{
    private readonly TestPlayer _test = new(PlatformKind.Desktop);
    /// <summary>
    /// Captures engine log lines, which are checked apart from the asset messages that
    /// AssetLogLines returns.
    /// </summary>
    private readonly EngineLogCapture _engineLog = new();

    public void Dispose()
    {
        _engineLog.Dispose();
        _test.Dispose();
    }

    /// <summary>
    /// AssetManifestLinkTests uses this sample too. The order of entries matters: comm.ab is the
    /// first bundle and icon.png the first asset, and tests below expect those positions. The link
    /// from icon.png to frame.png makes comm.ab reachable both as a dependency and through a linked
    /// asset.
    /// </summary>
    internal static ManifestBuilder Sample() => new ManifestBuilder()
        .Stream("stream.ab")
        .Bundle("comm.ab", AssetBuildType.dependence, AssetLoadType.Texture, ["frame"])
        .Bundle("ui.ab", AssetBuildType.single, AssetLoadType.Sprite, ["icon"], "comm.ab")
        .Bundle("stream.ab", AssetBuildType.streamab, AssetLoadType.Unknown, [])
        .Asset("Assets/ui/icon.png", "icon", "ui.ab", "Assets/ui/frame.png")
        .Asset("Assets/ui/frame.png", "frame", "comm.ab");

    [Fact]
    public void Open_ReadsTheHeaderOnly_AndKeepsTheFileBytesThemselves()
    {
        var bytes = Sample().Build();
        var pristine = bytes.ToArray();
        bytes.AsSpan(AssetManifest.MANIFEST_LENGTH).Fill(0xFF);

        var manifest = ManifestBuilder.Open(bytes);

        // Nothing past the header was looked at: garbage there goes unnoticed until first use,
        // and what the first lookup reads is whatever the kept array holds by then.
        Assert.Same(bytes, manifest.fileBytes);
        Assert.Empty(_engineLog.Lines);
        Assert.False(_test.Player.IsQuitting);
        pristine.AsSpan(AssetManifest.MANIFEST_LENGTH).CopyTo(bytes.AsSpan(AssetManifest.MANIFEST_LENGTH));
        Assert.NotNull(manifest.FindAsset("Assets/ui/icon.png"));
        Assert.Equal(
            $"{manifest.streamCollectorIndex} | {manifest.bundleCrcCollectorIndex} | {manifest.bundleCollectorIndex} | "
            + $"{manifest.bundleIndex} | {manifest.assetCollectorIndex} | {manifest.assetIndex}\nfile length = {bytes.Length}",
            manifest.ToIndexString());
        // The header is six four-byte offsets, 6 x 4 = 24 bytes, so the first section begins at
        // 24.
        Assert.Equal(24, manifest.streamCollectorIndex);
    }

    [Fact]
    public void FindAsset_ReadsEachRecordOnce_AndAnswersTheSameObjectAfterwards()
    {
        var bytes = Sample().Build();
        var manifest = ManifestBuilder.Open(bytes);

        var first = manifest.FindAsset("Assets/ui/icon.png");
        // Wreck the records: a second lookup that read them again would fail loudly.
        bytes.AsSpan(manifest.assetIndex).Fill(0xFF);
        // The first lookup went by path and this one goes by hash; both must arrive at the same
        // kept record, because a path is looked up by its CRC32.
        var second = manifest.FindAsset(Crc32.GetStringCRC32("Assets/ui/icon.png"));

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(["icon"], first.buildPaths);
        Assert.Equal(["Assets/ui/frame.png"], first.linkSingleAssets);
        Assert.Empty(_engineLog.Lines);
    }

    [Fact]
    public void FindBundle_OfAnAsset_AnswersItsFirstBuildPathAndBundle()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());
        var asset = manifest.FindAsset("Assets/ui/icon.png");

        var bundle = manifest.FindBundle(asset, out var buildPath);

        Assert.Equal("icon", buildPath);
        Assert.Same(manifest.FindBundle("ui.ab"), bundle);
        Assert.Equal(AssetBuildType.single, bundle!.bundleType);
        Assert.Equal(AssetLoadType.Sprite, bundle.assetType);
        Assert.Equal(Crc32.GetStringCRC32("ui.ab"), bundle.bundleNameCrc);
    }

    [Fact]
    public void FindBundle_WithoutAnAsset_AnswersNoneSilently_AndOutOfRangeIndexesLog()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());
        var noPaths = new Asset();
        var onePath = new Asset { buildPaths = ["only"], buildBundleNames = ["ui.ab"] };
        // Two build paths but one bundle name, so index 1 is valid for the first array and out of
        // range for the second.
        var unpaired = new Asset { buildPaths = ["a", "b"], buildBundleNames = ["ui.ab"] };

        Assert.Null(manifest.FindBundle(null, out var nonePath));
        Assert.Equal(string.Empty, nonePath);
        Assert.Empty(AssetLogLines.Of());

        // Without an index argument the lookup uses index 0. An asset with no build paths is
        // therefore out of range and logs an error, whereas a null asset stays silent.
        Assert.Null(manifest.FindBundle(noPaths, out var emptyPath));
        Assert.Equal(string.Empty, emptyPath);
        Assert.Null(manifest.FindBundle(onePath, 1, out _));
        Assert.Null(manifest.FindBundle(onePath, -1, out _));
        // The second build path has no bundle name to go with it.
        Assert.Null(manifest.FindBundle(unpaired, 1, out _));

        Assert.Equal(
            [
                (MessageType.ERROR, "FindBundle with out of array index 0 for "),
                (MessageType.ERROR, "FindBundle with out of array index 1 for only"),
                (MessageType.ERROR, "FindBundle with out of array index -1 for only"),
                (MessageType.ERROR, "FindBundle with out of array index 1 for "),
            ],
            AssetLogLines.Of());
    }

    [Fact]
    public void FindDependenceBundles_PutsTheDependenciesFirst_AndTheBundleLast()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());
        var ui = manifest.FindBundle("ui.ab")!;
        var comm = manifest.FindBundle("comm.ab")!;

        Assert.Equal([comm, ui], manifest.FindDependenceBundles(ui));
        // A bundle without dependencies still yields itself, so callers get a list that ends with
        // the bundle they asked for.
        Assert.Equal([comm], manifest.FindDependenceBundles(comm));
    }

    [Fact]
    public void UnknownNames_AnswerNone_WithoutALogLine()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());

        // A name that is not in the table is an ordinary answer, not an error: callers must check
        // for null, as the log gives no hint.
        Assert.Null(manifest.FindAsset("Assets/missing.png"));
        Assert.Null(manifest.FindBundle("missing.ab"));
        Assert.Empty(AssetLogLines.Of());
        Assert.Empty(_engineLog.Lines);
    }

    [Fact]
    public void AHashListedTwice_FindsTheRecordOfItsLaterEntry()
    {
        var builder = new ManifestBuilder();
        var key = Crc32.GetStringCRC32("Assets/twice.png");
        // Entries go straight into the builder's list so that two of them can share one hash; the
        // build paths tell the records apart.
        builder.Assets.Add((key, ManifestBuilder.AssetRecord("Assets/twice.png", ["earlier"], ["a.ab"])));
        builder.Assets.Add((key, ManifestBuilder.AssetRecord("Assets/twice.png", ["later"], ["a.ab"])));
        var manifest = ManifestBuilder.Open(builder.Build());

        Assert.Equal(["later"], manifest.FindAsset(key)!.buildPaths);
        // Both entries fall under one key, so listing the assets gives one record, not two.
        Assert.Single(manifest.GetAssets());
    }

    [Fact]
    public void RecordsOfZeroOrNegativeLength_AreAbsent_WithoutAReadOrALogLine()
    {
        var a = ManifestBuilder.AssetRecord("Assets/a.png", ["a"], ["a.ab"]);
        var b = ManifestBuilder.AssetRecord("Assets/b.png", ["b"], ["b.ab"]);
        var c = ManifestBuilder.AssetRecord("Assets/c.png", ["c"], ["c.ab"]);
        var builder = new ManifestBuilder();
        builder.Assets.Add((1, a));
        builder.Assets.Add((2, b));
        builder.Assets.Add((3, c));

        // a ends where it begins (length 0), b runs backwards (its successor starts before it),
        // c ends where the table's stream length says, before its own start.
        builder.AssetPositions = [a.Length, a.Length, 5];
        builder.AssetStreamLength = 2;
        var manifest = ManifestBuilder.Open(builder.Build());

        Assert.Null(manifest.FindAsset(1));
        Assert.Null(manifest.FindAsset(2));
        Assert.Null(manifest.FindAsset(3));
        Assert.Empty(_engineLog.Lines);
        Assert.False(_test.Player.IsQuitting);
    }

    [Fact]
    public void CurrentRecords_KeepTheOrderOfFirstLookup_AndGetBundlesReadsTheRest()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());
        var ui = manifest.FindBundle("ui.ab")!;
        var comm = manifest.FindBundle("comm.ab")!;
        var collector = manifest.GetBundleCollector()!;
        // Fetched while two bundles have been read. The same collection holds three after
        // GetBundles, so it is a live view and code that iterates it must not trigger further
        // lookups.
        var live = collector.GetCurrentAssetCollection();

        Assert.Equal([ui, comm], live);
        var all = manifest.GetBundles();
        // The two bundles looked up earlier keep their places ahead of stream.ab, although the
        // table lists comm.ab before ui.ab.
        Assert.Equal(["ui.ab", "comm.ab", "stream.ab"], all.Select(b => b.bundleName));
        Assert.Equal(3, live.Count);
        Assert.Equal(all, collector.GetCurrentAssets());
        // No asset has been looked up yet, so these come in table order.
        Assert.Equal(new[] { "Assets/ui/icon.png", "Assets/ui/frame.png" }.Select(Crc32.GetStringCRC32), manifest.GetAssets().Select(a => a.sourcePathCrc));
    }

    [Fact]
    public void CheckBundleIsStream_AnswersFromTheHashList()
    {
        var manifest = ManifestBuilder.Open(Sample().Build());
        var noHashes = new ManifestBuilder().Bundle("stream.ab", AssetBuildType.single, AssetLoadType.Unknown, []);
        // Lists the name but no hash, so the check has to answer false even though the name
        // matches.
        noHashes.StreamNames.Add("stream.ab");

        Assert.True(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("stream.ab")));
        Assert.False(manifest.CheckBundleIsStream(Crc32.GetStringCRC32("ui.ab")));
        Assert.False(ManifestBuilder.Open(noHashes.Build()).CheckBundleIsStream(Crc32.GetStringCRC32("stream.ab")));
        // The answer is a position in the list, and comm.ab is the first bundle of the sample.
        // Zero thus means found.
        Assert.Equal(0, manifest.GetBundleCrcCollector()!.Check(Crc32.GetStringCRC32("comm.ab")));
    }

    [Fact]
    public void AddAsset_OfANameKeptAlready_LogsAndReplaces()
    {
        var table = new AssetCollector<Asset>();
        var first = new Asset();
        var second = new Asset();

        table.AddAsset(5, ref first);
        // Adding under a key in use logs an error but still takes the new record, and the old one
        // leaves the list of current records.
        table.AddAsset(5, ref second);

        Assert.Same(second, table.GetAsset(5));
        Assert.Equal([second], table.GetCurrentAssets());
        Assert.Equal([(MessageType.ERROR, "AddAsset with exist before > 5 Halcyrion.AssetManager.Assets.Asset")], AssetLogLines.Of());
    }

    [Fact]
    public void AFileShorterThanTheHeader_FailsWhileTheHeaderIsFilled()
    {
        // One byte short of the header is enough to fail: opening throws at once and does not
        // return a manifest with unfilled offsets.
        Assert.Throws<EndOfStreamException>(() => ManifestBuilder.Open(new byte[AssetManifest.MANIFEST_LENGTH - 1]));
    }
}
