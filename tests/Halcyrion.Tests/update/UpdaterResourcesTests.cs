/*
 * Runs a resource update from the version check to the saved records, with the packaged content
 * and the server's release both built by Release. The steps have an order: CheckNeedsUpdate
 * configures and checks, Compare fetches the server manifest and fills the queue in yieldUpdater,
 * and Download works that queue off in batches and saves the records. Compare and Download start
 * work that ends in a callback and pump frames until it does, so tests read the outcome as a plain
 * return value. The server's request log and the files in the download folder then show what was
 * really fetched.
 */
using System.Collections;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Reactive;
using Halcyrion.Tests.assets;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>The resource update end to end: check, comparison, batch download and the saved records, against a real content server.</summary>
public sealed class UpdaterResourcesTests : IDisposable
{
    /// <summary>
    /// The two records under their server names; on the player's side they are saved as package and
    /// package.version. The ending _8 goes with the version 8 that Release gives the server's
    /// build, so a new number there needs new names here.
    /// </summary>
    private const string ManifestRecord = "3731384213_8.ab";
    private const string VersionRecord = "1354573633_8.ab";
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ten in-package bundles that the server changed and <paramref name="added"/> new ones,
    /// with the asset manifest (changed too): 45 files to download for 34 added.
    /// </summary>
    private PackedContent Release(int added = 34, Action<ContentSetBuilder>? app = null, Action<ContentSetBuilder>? server = null)
    {
        var inApp = new ContentSetBuilder().Version(7, "3456");
        var onServer = new ContentSetBuilder().Version(8, "3460");
        for (var i = 0; i < 10; i++)
        {
            // A for loop has a single i for all its passes, and a lambda captures the variable,
            // not its value. The copy keeps each bundle's number right even if the builder runs
            // the lambda later.
            var index = i;
            inApp.Bundle("b" + index + ".ab", b => b.Text("b/" + index + ".txt", "old " + index));
            // The text differs from the packaged one under the same bundle name, which makes this
            // a changed bundle and not a new one.
            onServer.Bundle("b" + index + ".ab", b => b.Text("b/" + index + ".txt", "new " + index + new string('.', 3000)));
        }

        for (var i = 0; i < added; i++)
        {
            var index = i;
            onServer.Bundle("n" + index + ".ab", b => b.Text("n/" + index + ".txt", "added " + index + new string('-', 2000)));
        }

        // Both hooks run before Build, so what a test adds ends up in the manifests too.
        app?.Invoke(inApp);
        server?.Invoke(onServer);
        inApp.Build().WriteStreamingAssets(_f.Player.Application.DataPath);
        var release = onServer.Build();
        release.WriteServer(_f.Server.Folder);
        return release;
    }

    /// <summary>
    /// Makes a new Updater, which has no queue yet, so a second call within a test plays the next
    /// run of the application over the files the first one left.
    /// </summary>
    private Updater CheckNeedsUpdate()
    {
        _f.Configure(UpdateFixture.Web("1.0.4.8", _f.Server.Url("cdn")));
        var updater = new Updater();
        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check(updater));
        return updater;
    }

    private static (long? Size, string? Error) Compare(UpdateFixture f, Updater updater, Action<float, string>? progress = null)
    {
        long? size = null;
        string? error = null;
        updater.CheckAppUpgradeSize(progress, e => error = e, s => size = s);
        // Waiting for either callback keeps a failed comparison from hanging the test; a null
        // Error then means that a size came.
        f.Settle(() => size is not null || error is not null);
        return (size, error);
    }

    private string? Download(Updater updater, Action? eachFrame = null)
    {
        var done = false;
        string? error = null;
        updater.DoAppUpgrade(null, e => (error, done) = (e, true), () => done = true);
        _f.Settle(() =>
        {
            // Runs before done is looked at, so the observer also sees the queue on the pass that
            // ends the wait.
            eachFrame?.Invoke();
            return done;
        });
        return error;
    }

    /// <summary>The bundle files requested, in order, without the records and the configuration.</summary>
    private List<string> BundleRequests(PackedContent release)
    {
        var names = release.Bundles.Select(b => b.ServerFileName).Except([ManifestRecord, VersionRecord]).ToHashSet();
        // Repeats are kept, so a file fetched twice shows up as two entries.
        return _f.Paths.Select(p => p[(p.LastIndexOf('/') + 1)..]).Where(names.Contains).ToList();
    }

    private static string FileOf(Downloader.UrlInfo info) => info.url[(info.url.LastIndexOf('/') + 1)..];

    private static string Downloaded(string name) => AssetPath.GetPathInDownLoaded(name);

    private static void AssertEveryDownloadMatches(PackedContent release)
    {
        // Bundles that are not in the download folder are skipped: this proves that the files
        // present are right, not that all have arrived. Tests that need the latter look at the
        // requests as well.
        foreach (var bundle in release.Bundles.Where(b => File.Exists(Downloaded(b.Name))))
        {
            Assert.Equal(bundle.FileCrc, Crc32.GetFileCRC32(Downloaded(bundle.Name)));
        }
    }

    [Fact]
    public void FortyFiveBundles_GoInBatchesOf20_20_And5_OneAfterAnother_ThenTheRecordsAreSavedAsReceived()
    {
        var release = Release();
        var updater = CheckNeedsUpdate();
        var progress = new List<string>();
        var (size, error) = Compare(_f, updater, (_, text) => progress.Add(text));
        Assert.Null(error);
        var queue = updater.yieldUpdater!.urlInfos.Select(FileOf).ToList();
        Assert.Equal(45, queue.Count);
        Assert.Equal(updater.GetCurrentUpdateAssets().Sum(a => (long)a.fileLength), size);

        var remaining = new List<int>();
        Assert.Null(Download(updater, () =>
        {
            var count = updater.yieldUpdater.urlInfos.Count;
            // Notes a length only when it differs from the last one, so the many frames of one
            // batch leave a single entry.
            if (remaining.Count == 0 || remaining[^1] != count)
            {
                remaining.Add(count);
            }
        }));

        // The queue shrinks by whole batches: 45 - 20 = 25, 25 - 20 = 5, 5 - 5 = 0.
        Assert.Equal([45, 25, 5, 0], remaining);
        var requested = BundleRequests(release);
        Assert.Equal(45, requested.Count);
        foreach (var (from, count) in new[] { (0, 20), (20, 20), (40, 5) })
        {
            // Compared as sets, because the files of one batch may reach the server in any order;
            // the slices still prove that no batch overlaps the next.
            Assert.Equal(queue.GetRange(from, count).ToHashSet(), requested.GetRange(from, count).ToHashSet());
        }

        AssertEveryDownloadMatches(release);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Server.Folder, ManifestRecord)), File.ReadAllBytes(Downloaded("package")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Server.Folder, VersionRecord)), File.ReadAllBytes(Downloaded("package.version")));
        Assert.Same(updater.serverVer, updater.localVer);
        Assert.Equal("1.0.4.3460", _f.Player.Preferences.GetString("APP_FULL_VERSION"));
        // The total of this release stays below one megabyte, hence the fixed 0 before its
        // decimal.
        Assert.Matches(@"^\(\d+\.\d/0\.\dmb\)$", progress[^1]);
    }

    [Fact]
    public void AFailedFirstBatch_LeavesTheOther25Unrequested_AndTheRecordsUnsaved()
    {
        var release = Release();
        var updater = CheckNeedsUpdate();
        Assert.Null(Compare(_f, updater).Error);
        var queue = updater.yieldUpdater!.urlInfos.Select(FileOf).ToList();
        // Index 3 lies in the first batch of 20, and four failures use up the attempts a file
        // gets, so the whole batch fails.
        _f.Server.Fail(queue[3], ServerFault.Status(404), times: 4);

        Assert.Equal("download failed.", Download(updater));

        Assert.Equal(Downloader.State.E_DOWNLOAD_ERROR, updater.yieldUpdater.downloader.state);
        // Assert.Subset takes the superset first: the requests must stay within the first 20
        // files, though not all of those need to have been sent when the batch ends.
        Assert.Subset(queue.Take(20).ToHashSet(), BundleRequests(release).ToHashSet());
        Assert.False(File.Exists(Downloaded("package")));
        Assert.False(File.Exists(Downloaded("package.version")));
        Assert.Null(updater.localVer);
    }

    [Fact]
    public void AnUpdateCutShortBetweenBatches_IsCompletedByTheNextRun_WhichFetchesOnlyWhatIsMissing()
    {
        var release = Release();
        var first = CheckNeedsUpdate();
        Assert.Null(Compare(_f, first).Error);
        var queue = first.yieldUpdater!.urlInfos.ToList();
        // Index 25 falls in the second batch, indexes 20 to 39, so the first batch is complete on
        // disk when the update breaks off.
        _f.Server.Fail(FileOf(queue[25]), ServerFault.Status(503), times: 4);
        Assert.Equal("download failed.", Download(first));
        var missing = queue.Where(i => !File.Exists(i.localPath)).Select(FileOf).ToList();
        // At most 45 - 20 = 25 files are missing, if nothing of the second batch was kept. At
        // least 6 are: the failed file and the 5 of the last batch, which never started.
        Assert.InRange(missing.Count, 6, 25);
        // Without this the first run's requests would be counted as the second run's.
        _f.Server.ClearRequests();

        var second = CheckNeedsUpdate();
        var (size, error) = Compare(_f, second);
        Assert.Null(error);
        Assert.Null(Download(second));

        // The first batch held the changed in-package bundles, which the old manifest still
        // lists with their old CRCs: their new copies are hashed and kept.
        Assert.Equal(missing.ToHashSet(), BundleRequests(release).ToHashSet());
        // The sets above would hide a file fetched twice; the count does not.
        Assert.Equal(missing.Count, BundleRequests(release).Count);
        Assert.Equal(second.GetCurrentUpdateAssets().Sum(a => (long)a.fileLength), size);
        AssertEveryDownloadMatches(release);
        Assert.True(File.Exists(Downloaded("package.version")));
    }

    [Fact]
    public void ABundleThePackageHolds_StreamedOnTheServer_IsNeverDownloadedOnDemand()
    {
        var release = Release(added: 0, app: set => set.Bundle("s.ab", b => b.Text("s/1.txt", "same")), server: set => set.Bundle("s.ab", b => b.Streamed().Text("s/1.txt", "same")));
        var streamed = release.Bundle("s.ab");
        Assert.True(streamed.IsStream);
        var updater = CheckNeedsUpdate();
        Assert.Null(Compare(_f, updater).Error);
        Assert.Null(Download(updater));
        // The server marks this bundle as streamed, but the manifest in use after the update does
        // not, since the package already holds the same content. That flag is what the on-demand
        // loader is tested against below.
        Assert.False(AssetManager.packageManifest!.GetInfo(streamed.NameCrc)!.isStream);
        _ = AssetManager.Instance;
        _f.Server.ClearRequests();

        var ended = false;
        // An error sets ended as well, so a failing routine leads to the assertions and not to an
        // endless wait.
        using var run = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s.ab", null)).Subscribe(_ => { }, _ => ended = true, () => ended = true);
        _f.Settle(() => ended);

        Assert.Empty(_f.Server.Requests);
        Assert.False(File.Exists(Downloaded("s.ab")));
    }

    [Fact]
    public void AServerManifestThatCannotBeFetched_AnswersTheError_AfterEveryAttempt()
    {
        Release(added: 0);
        var updater = CheckNeedsUpdate();
        // Deleted after the check has passed, so the loss hits the comparison alone.
        File.Delete(Path.Combine(_f.Server.Folder, ManifestRecord));
        _f.Server.ClearRequests();

        Assert.Equal("download server Package Manifest error!", Compare(_f, updater).Error);

        // Four requests for the manifest are made before the error is reported, and no queue is
        // created after it.
        Assert.Equal(4, _f.Paths.Count(p => p.EndsWith("/" + ManifestRecord, StringComparison.Ordinal)));
        Assert.Null(updater.yieldUpdater);
    }

    [Fact]
    public void SavingWithoutADownloadFolder_LogsItAndCreatesTheFolder()
    {
        Release(added: 0);
        var updater = CheckNeedsUpdate();
        // Saving writes the manifest that the comparison received, so the comparison has to come
        // first even though nothing is downloaded here.
        Assert.Null(Compare(_f, updater).Error);
        Directory.Delete(AssetPath.DownloadAssetBundlesPath, recursive: true);

        updater.DoSaveServerPackageManifestFileToLocalDownload();

        Assert.True(File.Exists(Downloaded("package")));
        Assert.Contains(AssetLogLines.Of("asset"), l => l.Text.StartsWith("更新完毕但是居然没有这个目录,没下过东西: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Saving_RemovesWhatASaveCutShortByACrashLeftBesideTheRecords()
    {
        Release(added: 0);
        var updater = CheckNeedsUpdate();
        Assert.Null(Compare(_f, updater).Error);
        // Leftovers start with a record's file name and end in .tmp; the part between differs in
        // length here, so the clean-up may not count on a fixed form.
        var left = new[] { Downloaded("package") + ".5f16dcef7c9d49b5a4656e28f669c663.tmp", Downloaded("package.version") + ".0a1b.tmp" };
        foreach (var path in left)
        {
            File.WriteAllBytes(path, [1, 2, 3]);
        }

        // Ends in .tmp too but belongs to no record, so it must survive: the clean-up is bound to
        // the records' names and does not sweep the folder.
        var bystander = Downloaded("a.ab") + ".5f16dcef.tmp";
        File.WriteAllBytes(bystander, [4]);

        updater.DoSaveServerPackageManifestFileToLocalDownload();

        Assert.All(left, path => Assert.False(File.Exists(path)));
        Assert.True(File.Exists(bystander));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Server.Folder, ManifestRecord)), File.ReadAllBytes(Downloaded("package")));
    }

    /// <summary>
    /// No download runs; received and total bytes are set by hand. 12.34 times 1048576 is cut to
    /// 12939427 bytes and shows as 12.3, and half a megabyte shows as 0.5.
    /// </summary>
    [Theory]
    [InlineData(12.34, 40.0, "(12.3/40.0mb)")]
    [InlineData(0.0, 0.5, "(0.0/0.5mb)")]
    public void TheProgressText_ShowsMegabytesWithOneDecimal(double receivedMb, double totalMb, string text)
    {
        var step = new YieldUpdateAssets(null, new(), null, new(), _f.Server.Url("cdn"), null);
        step.downloader.receivedLength = (long)(receivedMb * 1048576);
        step.downloader.CalculateTotalSize([Downloader.UrlInfo.create("http://127.0.0.1:1/x", "x", (long)(totalMb * 1048576), null, 0)]);

        Assert.Equal(text, step.ProgressText());
    }
}
