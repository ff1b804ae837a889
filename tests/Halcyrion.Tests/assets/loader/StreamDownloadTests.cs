/*
 * Tests how streamed bundles are fetched on demand: retries, pauses, time-outs, sharing,
 * preloading and cancelling. The constructor packs three bundles, puts them on a ContentServer and
 * starts the asset manager against it. Tests then queue faults, start a download through
 * LoaderService or AssetManager, and step the player by hand. Two clocks run side by side: server
 * and thread pool work take real time, while inactivity limits, retry pauses and load time-outs
 * follow the player time that a test hands out. Most checks compare the server's request list with
 * the files left in the download folder.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Tests.assets.loader;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>On-demand downloads of streamed bundles from a real content server on 127.0.0.1.</summary>
public sealed class StreamDownloadTests : IDisposable
{
    /// <summary>
    /// The registry is left empty because creating the asset manager below registers the services.
    /// </summary>
    private readonly LoaderFixture _fixture = new(registerServices: false);
    private readonly ContentServer _server;
    private readonly PackedContent _packed;

    public StreamDownloadTests()
    {
        // One text asset per bundle. The preload tests rely on this order: s1, then s2, then s3.
        _packed = _fixture.Pack(set => set
            .Bundle("s1.ab", b => b.Streamed().Text("s/1.txt", "one", "Assets/s/1.txt"))
            .Bundle("s2.ab", b => b.Streamed().Text("s/2.txt", "two", "Assets/s/2.txt"))
            .Bundle("s3.ab", b => b.Streamed().Text("s/3.txt", "three", "Assets/s/3.txt")));
        var folder = Path.Combine(_fixture.Test.Root, "server");
        _packed.WriteServer(folder);
        _server = new ContentServer(folder);
        // The manifest and the server address are set before the manager is created by the first
        // use of Instance.
        AssetManager.packageManifest = _packed.PackageManifest;
        LoaderService.STREAM_DOWNLOAD_CDN = _server.BaseUrl + "/a/";
        _ = AssetManager.Instance;
        // Drops the lines of the start-up, so that AssetLines holds only what a test causes.
        _fixture.SettleLog();
    }

    public void Dispose()
    {
        // The fixture goes first: it destroys the manager and with it running downloads, while the
        // server is still there to be disconnected from.
        _fixture.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Faults and recorded requests use the server's file name, local files the bundle's own name;
    /// mixing them up would make a fault miss its file.
    /// </summary>
    private string ServerFile(string name) => _packed.Bundle(name).ServerFileName;

    private static string Local(string name) => AssetPath.GetPathInDownLoaded(name);

    /// <summary>Runs the download routine to its end on frames of <paramref name="deltaTime"/>; answers its failure text, or none.</summary>
    private string? Download(string name, Action<EngineBundle?>? callback = null, float deltaTime = 0f)
    {
        var ended = false;
        string? failure = null;
        // Failure and completion both set the flag, so the wait below ends either way; only a
        // failure leaves a text.
        using var run = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle(name, callback))
            .Subscribe(_ => { }, e => (ended, failure) = (true, e.Message), () => ended = true);
        _fixture.Settle(() => ended, deltaTime);
        return failure;
    }

    /// <summary>
    /// Three failures make four requests. With an alternate server, attempts 1 and 3 go to /a/ and
    /// attempts 2 and 4 to /b/; without one, all four go to /a/.
    /// </summary>
    [Theory]
    [InlineData(false, "/a/,/a/,/a/,/a/")]
    [InlineData(true, "/a/,/b/,/a/,/b/")]
    public void EverySecondAttempt_UsesTheAlternateServer_OnlyWhenOneIsSet(bool alternate, string hosts)
    {
        if (alternate)
        {
            LoaderService.STREAM_DOWNLOAD_CDN1 = _server.BaseUrl + "/b/";
        }

        _server.Fail(ServerFile("s1.ab"), ContentFault.ServerError, 3);
        Assert.Null(Download("s1.ab"));

        Assert.Equal(hosts.Split(',').Select(h => h + ServerFile("s1.ab")), _server.Requests);
        // The checksum shows that the file kept is the good fourth answer.
        Assert.Equal(_packed.Bundle("s1.ab").FileCrc, Crc32.GetFileCRC32(Local("s1.ab")));
    }

    [Theory]
    [InlineData(ContentFault.ServerError)]
    [InlineData(ContentFault.WrongBytes)]
    [InlineData(ContentFault.CloseMidBody)]
    [InlineData(ContentFault.Stall)]
    public void AFailedAttempt_LeavesNoFileUnderTheBundlesName_AndTheNextAttemptFetchesTheRightOne(ContentFault fault)
    {
        // Only the stall runs into this limit: at 0.1 seconds a frame, two seconds take about
        // twenty frames.
        LoaderService.StreamDownloadInactivityTimeout = 2f;
        _server.Fail(ServerFile("s1.ab"), fault);
        var sawFileBeforeEnd = false;
        var ended = false;
        string? failure = null;
        using var run = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s1.ab", null))
            .Subscribe(_ => { }, e => (ended, failure) = (true, e.Message), () => ended = true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Steps by hand instead of calling Settle, because the frame length depends on how many
        // requests have arrived.
        while (!ended)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The download never ended.");
            // Looks for the file only until the second request arrives; after that, the good
            // download may rightly put it there.
            sawFileBeforeEnd |= _server.Requests.Count < 2 && File.Exists(Local("s1.ab"));

            // Time passes on the player clock only while the stalled request is the one running,
            // so that no other attempt is ever given up for slowness.
            _fixture.Player.Step(fault == ContentFault.Stall && _server.Requests.Count == 1 ? 0.1f : 0f);
            Thread.Sleep(1);
        }

        Assert.Null(failure);
        Assert.False(sawFileBeforeEnd);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(_packed.Bundle("s1.ab").FileCrc, Crc32.GetFileCRC32(Local("s1.ab")));
        // A single file in the folder means that the failed attempt left no partial file either.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Local("s1.ab"))!));
    }

    [Fact]
    public void AServerThatDripsBytes_IsGivenUpAfterOneInactivityPeriod_AndTheNextAttemptFetchesTheFile()
    {
        _server.Fail(ServerFile("s1.ab"), ContentFault.Drip);
        var ended = false;
        string? failure = null;
        using var run = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s1.ab", null))
            .Subscribe(_ => { }, e => (ended, failure) = (true, e.Message), () => ended = true);
        // Waits on zero-length frames, so the inactivity period has not begun to run out before
        // the request arrives.
        _fixture.Settle(() => _server.Requests.Count == 1);

        // A byte every half second of player time, far below the limit, never 30 seconds without one.
        var drips = 0;
        while (_server.Requests.Count == 1)
        {
            Assert.True(drips < 100, "The dripping server was never given up.");
            _server.Drip();
            drips++;
            // Waits until the byte is counted before time moves on. The second condition covers a
            // connection given up meanwhile, whose byte may never be counted.
            _fixture.Settle(() => _server.Dripped == drips || _server.Requests.Count > 1);
            _fixture.Player.Step(0.5f);
        }

        _fixture.Settle(() => ended);
        Assert.Null(failure);
        // The fixture's dispose leaves the limit at 30 seconds, and 30 divided by 0.5 is 60 bytes;
        // one either way allows for the frame in which the limit is noticed.
        Assert.InRange(drips, 59, 61);
        Assert.Equal(_packed.Bundle("s1.ab").FileCrc, Crc32.GetFileCRC32(Local("s1.ab")));
    }

    [Fact]
    public void AServerThatAlwaysSendsTheWrongBytes_GetsAHundredAttempts_ThenTheRoutineFailsWithTheCrcText()
    {
        // Player time passes only where the test moves it, so no attempt is given up for slowness.
        LoaderService.StreamDownloadInactivityTimeout = 0f;
        // As many faults as there are attempts, so no request gets the right bytes.
        _server.Fail(ServerFile("s2.ab"), ContentFault.WrongBytes, 100);
        var ended = false;
        string? failure = null;
        using var run = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s2.ab", null))
            .Subscribe(_ => { }, e => (ended, failure) = (true, e.Message), () => ended = true);

        // Six attempts without a pause; then each of the other 94 only after five seconds, which
        // start when an attempt's failure has been logged.
        int Failures() => AssetLogLines.WithoutChannel().Count(l => l.Text.StartsWith("stream流資源下載異常: downCrc=", StringComparison.Ordinal));
        _fixture.Settle(() => Failures() == 6);
        Assert.Equal(6, _server.Requests.Count);
        // Attempts 7 to 100 are the 94 that wait, 470 seconds of player time in all.
        for (var attempt = 7; attempt <= 100; attempt++)
        {
            _fixture.Player.Step(5f);
            _fixture.Settle(() => _server.Requests.Count >= attempt);
            // The wait above accepts more requests; this rejects them, so one pause lets exactly
            // one attempt start.
            Assert.Equal(attempt, _server.Requests.Count);
            // Without this wait the next five-second step could come before the pause has begun,
            // and the attempt would not start.
            _fixture.Settle(() => Failures() == attempt);
        }

        // No pause after the last failure: the routine ends without more time.
        _fixture.Settle(() => ended);
        Assert.Equal(100, _server.Requests.Count);
        Assert.StartsWith("stream流資源下載異常: downCrc=", failure, StringComparison.Ordinal);
        // The expected checksum and the bundle name are checked; the downloaded checksum between
        // the two texts is left open.
        Assert.EndsWith(", pi.fileCrc=" + _packed.Bundle("s2.ab").FileCrc + ", bundename=s2.ab", failure, StringComparison.Ordinal);
        Assert.False(File.Exists(Local("s2.ab")));
    }

    [Fact]
    public void TwoRunsForOneBundle_ShareOneDownload_AndOnlyAGivenCallbackGetsTheEngineBundle()
    {
        var bundles = new List<EngineBundle?>();
        var ends = 0;
        using var first = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s3.ab", null)).Subscribe(_ => { }, () => ends++);
        // Started before the test steps a frame, so it joins the first run's download instead of
        // asking the server again.
        using var second = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle("s3.ab", bundles.Add)).Subscribe(_ => { }, () => ends++);
        _fixture.Settle(() => ends == 2);

        Assert.Single(_server.Requests);
        // The second run's callback is not called: the download belongs to the first run, which
        // gave none, so the bundle is not loaded into the cache either.
        Assert.Empty(bundles);
        Assert.Null(Service.Get<AssetBundleCollectorService>()!.Get("s3.ab"));

        // A copy in the download folder would stop the fetch, so it is removed to let a run with
        // its own callback download again.
        File.Delete(Local("s3.ab"));
        Assert.Null(Download("s3.ab", bundles.Add));
        // The callback receives the very bundle that the cache holds, and only once.
        Assert.Same(Service.Get<AssetBundleCollectorService>()!.Get("s3.ab"), Assert.Single(bundles));
    }

    [Theory]
    [InlineData("review")]
    [InlineData("packed")]
    [InlineData("downloaded")]
    public void NothingIsFetched_InReviewMode_WhenThePackageHoldsTheSameFile_OrACopyIsDownloaded(string reason)
    {
        switch (reason)
        {
            case "review":
                LoaderService.is_rv_no_stream = true;
                break;
            case "packed":
                AssetPreference.PACK_STREAM_AB_IN_APP = true;
                // The same manifest serves as the app's, so name and checksum both match and the
                // packaged copy counts as current.
                AssetManager.appPackageManifest = _packed.PackageManifest;
                break;
            default:
                // Three bytes are no valid bundle, so the mere presence of a file under that name
                // is what prevents the fetch.
                _fixture.WriteDownloaded("s1.ab", [1, 2, 3]);
                break;
        }

        Assert.Null(Download("s1.ab"));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void APackageCopyOfAnotherCrc_DoesNotStopTheDownload_EvenWithStreamedBundlesPackedInTheApp()
    {
        AssetPreference.PACK_STREAM_AB_IN_APP = true;
        var inApp = new PackageManifest();
        var current = _packed.PackageManifest.GetInfo(Crc32.GetStringCRC32("s1.ab"))!;
        // XOR with 1 flips the lowest bit, so the checksum surely differs while the name and
        // length stay equal.
        inApp.AddAsset(new PackageAsset { nameCrc = current.nameCrc, fileCrc = current.fileCrc ^ 1, fileLength = current.fileLength, isStream = true });
        AssetManager.appPackageManifest = inApp;

        Assert.Null(Download("s1.ab"));

        Assert.Single(_server.Requests);
        Assert.Equal(current.fileCrc, Crc32.GetFileCRC32(Local("s1.ab")));
    }

    [Fact]
    public void AnAsynchronousLoadOfAStreamedAsset_FetchesItsBundleFirst()
    {
        string? text = null;
        AssetManager.Instance.Load("Assets/s/2.txt", a => text = (a?.obj as TextAsset)?.Text ?? "<none>");
        _fixture.Settle(() => text is not null);

        Assert.Equal("two", text);
        Assert.True(File.Exists(Local("s2.ab")));
        Assert.Single(_server.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadThatTimesOut_AtTimeScaleZero_EndsWithNone_WhileItsDownloadGoesOnToItsEnd(bool loadAgainWhileDownloading)
    {
        // A download slower than the load's time-out: nothing arrives until the test lets it drip.
        LoaderService.StreamDownloadInactivityTimeout = 0f;
        // With both limits at zero, the download survives more than two minutes of player time
        // without a byte.
        LoaderService.StreamDownloadLowSpeedLimit = 0;
        _server.Fail(ServerFile("s1.ab"), ContentFault.Drip);
        // At scale zero the load must still time out, so its limit cannot depend on scaled time.
        _fixture.Player.Time.TimeScale = 0f;
        var answers = new List<string>();
        void Load() => AssetManager.Instance.Load("Assets/s/1.txt", a => answers.Add((a?.obj as TextAsset)?.Text ?? "<none>"));
        Load();
        _fixture.Settle(() => _server.Requests.Count == 1);

        // After 119 seconds the load is still waiting; two more frames take it past 120 seconds,
        // where it ends.
        _fixture.Player.RunFrames(119, 1f);
        Assert.Equal(1, Service.Get<LoaderService>()!.GetBundleAsyncCount());
        _fixture.Player.RunFrames(2, 1f);
        _fixture.Settle(() => answers.Count == 1);

        Assert.Equal(["<none>"], answers);
        Assert.Equal(0, Service.Get<LoaderService>()!.GetBundleAsyncCount());
        Assert.Contains(_fixture.AssetLines, l => l.Type == MessageType.ERROR
            && l.Text.StartsWith("async www load bundle exception > s1.ab  exception=", StringComparison.Ordinal)
            && l.Text.EndsWith(" 所有正在异步数量=0 timescale=0", StringComparison.Ordinal));

        var bundle = AssetManager.Instance.manifest!.FindBundle("s1.ab")!;
        if (loadAgainWhileDownloading)
        {
            // The later load takes the running download over instead of starting one of its own.
            Load();
            // Gives the second load a few frames to attach to the running download before any byte
            // is let through.
            _fixture.Player.RunFrames(3, 1f);
        }

        // Far more permits than the body has bytes, yet below the semaphore's ceiling of
        // int.MaxValue, so the release cannot overflow.
        _server.Drip(int.MaxValue / 2);
        _fixture.Settle(() => bundle.isLoaded && answers.Count == (loadAgainWhileDownloading ? 2 : 1));
        _fixture.Player.RunFrames(3);

        Assert.Single(_server.Requests);
        // Zero shows that the load's time-out never closed the connection: the one request ran
        // from start to end.
        Assert.Equal(0, _server.Abandoned);
        Assert.Equal(_packed.Bundle("s1.ab").FileCrc, Crc32.GetFileCRC32(Local("s1.ab")));
        // The first load got its answer at the time-out and is not answered again; only a load
        // made during the download receives the text.
        Assert.Equal(loadAgainWhileDownloading ? ["<none>", "one"] : ["<none>"], answers);
        Assert.Null(bundle.wwwProcessor);
        // One start line even when a second load joined, since it began no loading of its own.
        Assert.Single(_fixture.AssetLines, l => l.Text.Contains("异步加载 >>>> s1.ab", StringComparison.Ordinal));

        // Arrived after every waiting load had ended, the bundle is kept as any loaded one: with
        // no owner, the automatic unloading releases it after its one pass of grace.
        var cache = Service.Get<AssetBundleCollectorService>()!;
        Assert.NotNull(cache.Get("s1.ab"));
        _fixture.Player.Time.TimeScale = 1f;
        // 42 frames of one second at normal scale; by their end the unowned bundle must be gone
        // from memory and cache.
        _fixture.Player.RunFrames(2 * 20 + 2, 1f);
        Assert.False(bundle.isLoaded);
        Assert.Null(cache.Get("s1.ab"));

        // A later load finds it downloaded.
        Load();
        _fixture.Settle(() => answers[^1] == "one" && answers.Count == (loadAgainWhileDownloading ? 3 : 2));
        // Still one request in all: the unloading released the bundle from memory but kept its
        // downloaded file.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void DestroyingTheManager_StopsADownloadThatOutlivedItsLoadsTimeOut()
    {
        LoaderService.StreamDownloadInactivityTimeout = 0f;
        LoaderService.StreamDownloadLowSpeedLimit = 0;
        _server.Fail(ServerFile("s1.ab"), ContentFault.Drip);
        var answered = false;
        AssetManager.Instance.Load("Assets/s/1.txt", _ => answered = true);
        _fixture.Settle(() => _server.Requests.Count == 1);
        // 121 seconds, just past the load's limit, so that only the download is left running.
        _fixture.Player.RunFrames(121, 1f);
        _fixture.Settle(() => answered);
        // Checked before the manager is destroyed, so the disconnect seen afterwards must come
        // from destroying it.
        Assert.Equal(0, _server.Abandoned);

        AssetManager.DestroyInstance();
        // The server notices the closed connection on its own threads, hence a wait instead of a
        // direct assertion.
        _fixture.Settle(() => _server.Abandoned == 1);

        // The interrupted download leaves no partial file in the folder.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Local("s1.ab"))!));
    }

    /// <summary>
    /// The index limits how many of the three bundles are fetched, and the total in each report is
    /// that limited number: 5 gives "3/3" at the end, 2 gives "2/2", and 0 gives no report.
    /// </summary>
    [Theory]
    [InlineData(5, "1/3,2/3,3/3")]
    [InlineData(2, "1/2,2/2")]
    [InlineData(0, "")]
    public void APreload_ReportsEachFetchedBundle_AndLogsItsEnd(int preToIndex, string progress)
    {
        var reports = new List<string>();
        AssetManager.Instance.StartPreloadStreamBundle(reports.Add, preToIndex);
        // Waits for the end line rather than for reports, because a preload of zero bundles makes
        // none.
        _fixture.Settle(() => _fixture.AssetLines.Any(l => l.Text.StartsWith("异步下载流式资源完毕！ ", StringComparison.Ordinal)));

        Assert.Equal(progress, string.Join(",", reports));
        // The end line repeats the number asked for, so 5 stays 5 although only three bundles
        // exist.
        Assert.Contains((MessageType.NORMAL, "异步下载流式资源完毕！ " + preToIndex), _fixture.AssetLines);
        Assert.Equal(Math.Min(preToIndex, 3), _server.Requests.Count);
    }

    [Fact]
    public void APreloadWhoseSecondDownloadFails_StopsThere_WithItsErrorLine_AndStillLogsItsEnd()
    {
        LoaderService.StreamDownloadInactivityTimeout = 0f;
        // A hundred faults use up every attempt for s2; with fewer, a retry would succeed and the
        // preload would go on.
        _server.Fail(ServerFile("s2.ab"), ContentFault.ServerError, 100);
        var reports = new List<string>();
        AssetManager.Instance.StartPreloadStreamBundle(reports.Add, 3);
        // Frames of one second carry the player clock through the pauses between retries; on
        // zero-length frames the download would never run out of attempts.
        _fixture.Settle(() => _fixture.AssetLines.Any(l => l.Text.StartsWith("异步下载流式资源完毕！ ", StringComparison.Ordinal)), 1f);

        Assert.Equal(["1/3"], reports);
        // The error line wraps the download's own failure text, which has the checksum form even
        // though the server answered with errors.
        Assert.Contains(_fixture.AssetLines, l => l.Type == MessageType.ERROR
            && l.Text.StartsWith("running 异步下载 stream bundle:s2.ab出错。。\nstream流資源下載異常: downCrc=", StringComparison.Ordinal));
        Assert.DoesNotContain(_server.Requests, r => r.EndsWith(ServerFile("s3.ab"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CancellingAPreload_OrDestroyingTheManager_StopsItsDownload_WithNoReportAndNoEndLine(bool destroy)
    {
        // The stall holds the first download open halfway, so the cancel surely meets one that is
        // running.
        _server.Fail(ServerFile("s1.ab"), ContentFault.Stall);
        var reports = new List<string>();
        AssetManager.Instance.StartPreloadStreamBundle(reports.Add, 3);
        _fixture.Settle(() => _server.Requests.Count == 1);

        if (destroy)
        {
            AssetManager.DestroyInstance();
        }
        else
        {
            AssetManager.Instance.CanclePreloadAllStreamBundle();
        }

        _fixture.Settle(() => _server.Abandoned == 1);
        // Extra frames give a routine that had survived the chance to report, retry or log, which
        // the checks below would catch.
        _fixture.Player.RunFrames(10);

        Assert.Empty(reports);
        Assert.DoesNotContain(_fixture.AssetLines, l => l.Text.StartsWith("异步下载流式资源完毕！ ", StringComparison.Ordinal));
        Assert.Single(_server.Requests);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Local("s1.ab"))!));
    }
}
