/*
 * Drives whole update runs, from packed app to log-in or popup, against a local content server on
 * a simulated Android player. A test first puts a configuration or content on the server, then
 * calls Start, which packs the app and opens the screen, and then steps frames until a log line, a
 * popup or a log-in appears. Results are read from the captured log, the popups, the server's
 * request list and the progress lines kept by the recording logic. The updater's hosts, the log-in
 * hook and the messenger's table are static, so Dispose has to put them back before another test
 * runs.
 */
using System.Globalization;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Network;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>
/// The update run of the update screen on a simulated Android device: the start-up reads a
/// packed app package, the check asks the test content server, and the run acts on its answer.
/// </summary>
public sealed class UpdateControllerRunTests : UpdateTestBase, IDisposable
{
    /// <summary>
    /// Relative to the persistent data folder. The stamp is written only when a run finishes, so
    /// the tests use the file's presence to tell a finish from a popup.
    /// </summary>
    private const string CheckTimePath = "res/3607601740.ab";

    private readonly TestContentServer _server;
    private int _logins;

    public UpdateControllerRunTests()
        : base(PlatformKind.Android)
    {
        _server = new TestContentServer(Path.Combine(Test.Root, "server"));
        // Counts hand-overs to the game; many tests wait for it to reach 1 as the sign that the
        // run has ended.
        UpdateController.callLogin = () => _logins++;

        // The connectivity check pings made-up hosts, answered as the test says, then asks a closed port.
        Updater.NETWORK_CHECK_HOSTS = ["first.example"];
        Updater.networkCheckAddress = ClosedPort();
        // The lambda reads the field at each ping, so a test may change it after construction: 5
        // stands for an answer, -1 for none.
        Player.Network.Pinger = _ => new Ping(Task.FromResult(_online ? 5 : -1));
    }

    /// <summary>
    /// Must be set before the run reaches its connectivity check; only failed checks and downloads
    /// get that far.
    /// </summary>
    private bool _online = true;

    /// <summary>
    /// Null until Start has opened the screen, as is the logic below.
    /// </summary>
    private UpdateController? Controller { get; set; }

    private RecordingLogic? Logic { get; set; }

    private string CheckTime => Path.Combine(Player.Application.PersistentDataPath, CheckTimePath);

    [Fact]
    public void TheHandOver_StampsTheCheckTime_CallsTheLogIn_AndTheFirstLogInEventEndsTheScreen_TheSecondFindsNoListener()
    {
        // A test build whose check fails (no configuration on the server) starts the game all the same.
        Start(p => p.demo = "No");
        // The value "No" differs from the "no" that Start sets only in its capital letter, yet it
        // makes this a test build: the comparison minds the case.
        RunUntil(() => Logged("Net", "检查文件更新结果：ERROR code=1"));

        Assert.Contains(Lines("Net"), static l => l.Type == MessageType.WARNING && l.Text == "========测试模式，更新出错依旧直接进游戏，没有这个版本的服务器资源也一样进入======");
        Assert.Equal("进入场景，加载中不费流量哦(*^__^*)", Logic!.lb_tip!.Text);
        Assert.Equal(1f, Logic.pb_process!.Value);
        // The round-trip format keeps the offset, so the exact parse checks the layout of the file
        // as well as the moment, and the offset can be compared with the local zone's below.
        var stamped = DateTimeOffset.ParseExact(File.ReadAllText(CheckTime), "O", CultureInfo.InvariantCulture);
        Assert.True(Math.Abs((DateTimeOffset.Now - stamped).TotalMinutes) < 5, "the stamp is the current local time: " + stamped);
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(stamped.DateTime), stamped.Offset);
        Assert.True(Logged("Net", "UpdateFinish OnFinish lct=" + File.GetLastWriteTime(CheckTime).ToString("O", CultureInfo.InvariantCulture)));

        // The log-in hook and the listener come one frame after the finish.
        Assert.Equal(0, _logins);
        // A frame of zero seconds is enough, so the hand-over waits for a frame and not for time
        // to pass.
        Player.Step(0f);
        Assert.Equal(1, _logins);

        // The broadcast only marks the wait as over; the screen is still alive until the next
        // frame removes it.
        Messenger.Broadcast(UpdateController.MSG_LOGIN_START);
        Assert.True(Controller!.SceneObject.IsAlive);
        Player.Step(0f);
        Assert.False(Controller.SceneObject.IsAlive);

        // The listener went with the first event, so this broadcast must pass without an
        // exception, a new table entry or another log-in.
        Messenger.Broadcast(UpdateController.MSG_LOGIN_START);
        Player.RunFrames(2);
        Assert.False(Messenger.eventTable.ContainsKey(UpdateController.MSG_LOGIN_START));
        Assert.Equal(1, _logins);
    }

    [Fact]
    public void WithoutALogInHook_TheFinishLogsItsAbsence_AndStillWaitsForTheEvent()
    {
        UpdateController.callLogin = null;
        Start(p => p.noUpdate = "yes");
        RunUntil(() => Logged("Net", "没有设置callLogin的回调处理!"));

        // The wait for the event does not depend on the hook: the broadcast still closes the
        // screen when nobody was called.
        Messenger.Broadcast(UpdateController.MSG_LOGIN_START);
        Player.RunFrames(2);
        Assert.False(Controller!.SceneObject.IsAlive);
    }

    [Fact]
    public void NoUpdateOnAndroid_FinishesWithoutAskingTheServer_AndCreatesTheDownloadFolderForTheStamp()
    {
        Start(p => p.noUpdate = "yes");
        // The folder is missing before the first frames run, so the stamp found later proves that
        // the finish created it.
        Assert.False(Directory.Exists(Path.GetDirectoryName(CheckTime)));
        RunUntil(() => _logins == 1);

        Assert.True(File.Exists(CheckTime));
        // The line is logged as an error although the run succeeds, so an error entry alone does
        // not mean a failed update.
        Assert.Contains(Lines("Net"), static l => l.Type == MessageType.ERROR && l.Text.Contains("APP 没有更新功能，直接完成!", StringComparison.Ordinal));
        Assert.False(Logged("Net", "开始检查更新..."));
        Assert.Empty(_server.Requests);
        // An updater is made even though no check runs, and its list of assets is empty, not null.
        Assert.NotNull(Controller!.updater);
        Assert.Empty(Controller.GetCurrentUpdateAssets()!);
    }

    [Fact]
    public void ANewerAppOnlyInTheStore_PopsUpTheStoreTip_WhoseButtonQuits()
    {
        // A newer code version with no package address: the application can only come from the store.
        Configure("1.0.1.2");
        Start();
        RunUntil(() => Popups.Count > 0);

        Assert.True(Logged("Net", "检查文件更新结果：NEWAPP_TIP code=5"));
        var popup = Assert.Single(Popups);
        Assert.Equal(("游戏程序需要更新，请到您下载的渠道获取！\n不见不散哦(づ￣ 3￣)づ么么哒", "确定"), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
        Assert.False(File.Exists(CheckTime));
        ButtonOf(popup, "btn_confim").Click();
        Assert.True(Player.IsQuitting);
    }

    [Fact]
    public void APassingCheck_ShowsThePassLine_AndFinishes()
    {
        // The review build passes without asking for the server's content.
        _server.Put("android.none.config", new WebPreference { version = "1.0.0.2", reviewVersion = "1.0.0.1" }.ToJson(false));
        Start();
        RunUntil(() => _logins == 1);

        Assert.True(Logged("Net", "检查文件更新结果：PASS code=7"));
        Assert.Equal(["检查资源更新...", "您已经是最新版本了！", "进入场景，加载中不费流量哦(*^__^*)"], Logic!.Shown);
        // The configuration is the only thing requested; no package version or bundle follows it.
        Assert.Equal(["/cdn/android.none.config"], _server.Requests.Select(static r => r.Path));
        Assert.True(File.Exists(CheckTime));
    }

    [Fact]
    public void ARunWithoutAPreference_PopsUpTheAppError_WhoseButtonQuits()
    {
        Start(p => p.noUpdate = "yes");
        // A full run comes first so that the controller is set up; only then is its preference
        // taken away and the run started by hand.
        RunUntil(() => _logins == 1);
        Controller!.appPreference = null;

        Controller.DoUpdate();
        Player.RunFrames(2);

        Assert.Contains(Lines("Net"), static l => l.Type == MessageType.ERROR && l.Text == "app preference load from resources null.");
        var popup = Assert.Single(Popups);
        Assert.Equal("程式版本异常，请重新安装!", Text(popup, "lb_tip"));
        ButtonOf(popup, "btn_confim").Click();
        Assert.True(Player.IsQuitting);
    }

    [Fact]
    public void AResourceUpdate_ShowsTheBarAndTheSizeText_DownloadsWhatChanged_AndFinishes()
    {
        // The text differs from the "hello" that the no-fetch test serves, so the bundle changes
        // and the size to download is above zero.
        Serve(static s => s.Bundle("comm.ab", static b => b.Text("comm/hello.txt", "hello again, from the server")));
        Start();
        RunUntil(() => _logins == 1);

        Assert.True(Logged("Net", "检查文件更新结果：NeedUpdate code=11"));
        var size = Assert.Single(Lines("asset"), static l => l.Text.StartsWith("CheckAppUpgradeSize size=", StringComparison.Ordinal)).Text;
        Assert.NotEqual("CheckAppUpgradeSize size=0", size);
        Assert.True(Logged("Net", "[UPGRADE] done"));
        // Progress lines vary in number with the speed of the download, so they are checked by
        // their shape here and left out of the exact sequence below.
        var downloading = Logic!.Shown.Where(static t => t.StartsWith("正在下载...(", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(downloading);
        Assert.All(downloading, static t => Assert.EndsWith("mb)", t));
        Assert.Equal(
            ["检查资源更新...", "检查资源更新...", "下载完成了!", "进入场景，加载中不费流量哦(*^__^*)"],
            Logic.Shown.Where(static t => !t.StartsWith("正在下载...", StringComparison.Ordinal)));
        Assert.True(Logic.pb_process!.SceneObject.ActiveSelf);
        // The records saved on the device now carry the server's content version, 2, which Serve
        // gave it.
        Assert.Equal(2u, Service.Get<LoaderService>()!.GetPackageVersionInDownload()!.version);
        Assert.True(File.Exists(CheckTime));
    }

    [Fact]
    public void AResourceUpdateWithNothingToFetch_SavesTheServerRecords_AndFinishesAtOnce_WithoutTheDownloadedLine()
    {
        // The version rises to 2 but the bundle's text is the one the app already holds, so there
        // is nothing to download, yet the records must still move to 2.
        Serve(static s => s.Bundle("comm.ab", static b => b.Text("comm/hello.txt", "hello")));
        Start();
        RunUntil(() => _logins == 1);

        Assert.True(Logged("asset", "CheckAppUpgradeSize size=0"));
        Assert.False(Logged("Net", "[UPGRADE] done"));
        Assert.Equal(["检查资源更新...", "检查资源更新...", "进入场景，加载中不费流量哦(*^__^*)"], Logic!.Shown);
        // The bar is shown only for a real download, so here it has to stay hidden.
        Assert.False(Logic.pb_process!.SceneObject.ActiveSelf);
        Assert.Equal(2u, Service.Get<LoaderService>()!.GetPackageVersionInDownload()!.version);
    }

    /// <summary>
    /// 1,572,864 bytes divided by 1,048,576 gives the 1.5mb in the first text. The second case has
    /// an address that is no package file, so no size appears, and its local network brings no
    /// warning line.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1_572_864, "有新的程序版本需要更新1.5mb\n您目前不是WIFI网络哦(*^__^*)")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 0, "有新的程序版本需要更新")]
    public void ANewerApp_PopsUpItsSizeWhenKnown_AndAWarningOffWiFi(NetworkReachability network, int size, string text)
    {
        Player.Network.Reachability = () => network;

        // Only a package file has its size asked for.
        _server.Put("game.apk", new byte[size]);
        Configure("1.0.1.2", app: _server.Url("apps") + (size > 0 ? "game.apk" : "download-page"));
        Start();
        RunUntil(() => Popups.Count > 0);

        Assert.True(Logged("Net", "检查文件更新结果：NEWAPP code=6"));
        var popup = Assert.Single(Popups);
        Assert.Equal((text, "确定"), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
    }

    /// <summary>
    /// The first value picks the fault that the test sets up; the other two are the popup's text
    /// and its button, where only the installed case offers no retry.
    /// </summary>
    public static TheoryData<string, string, string> PackageOutcomes => new()
    {
        { "installed", "更新程序完毕，请安装完后重启。", "确定" },
        { "download failed", "服务器维护中，请稍后尝试(*^__^*)", "重试" },
        { "no address", "更新找不到程序下载地址，请重试，或者到相应平台下载\n谢谢，么么哒", "重试" },
    };

    [Theory]
    [MemberData(nameof(PackageOutcomes))]
    public void ThePackageUpdate_EndsInThePopupOfItsResult(string outcome, string text, string button)
    {
        using var android = new SimulatedAndroid(Player);
        Player.Network.Reachability = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // 200,000 bytes are about 0.19 of 1,048,576, the total that the progress lines are
        // expected to end with.
        var package = new byte[200_000];
        _server.Put("game.apk", package);
        Configure("1.0.1.2", app: _server.Url("apps") + "game.apk");
        Start();
        RunUntil(() => Popups.Count > 0);
        if (outcome == "download failed")
        {
            // The fault is set after the popup is up, so the check and its size request have
            // already succeeded, and it lasts for many requests so that repeated tries meet it
            // too.
            _server.Fail("game.apk", ServerFault.Status(503), times: 20);
        }
        else if (outcome == "no address")
        {
            // The address is cleared only now, because without one the check would have ended in
            // the store tip.
            Controller!.updater!.app = string.Empty;
        }

        // The click has to take the first popup away, as the wait below would otherwise end at
        // once on the old one.
        ButtonOf(Popups.Single(), "btn_confim").Click();
        RunUntil(() => Popups.Count > 0);

        var popup = Assert.Single(Popups);
        Assert.Equal((text, button), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
        Assert.Equal(outcome == "installed", android.StartedIntents.Count == 1);
        // Without an address no download starts, so no progress line with the package's size may
        // have been shown; a failed download still shows some.
        Assert.Equal(outcome != "no address", Logic!.Shown.Any(static t => t.StartsWith("正在下载...(", StringComparison.Ordinal) && t.EndsWith("/0.19mb)", StringComparison.Ordinal)));
        var first = Controller!.updater;
        ButtonOf(popup, "btn_confim").Click();
        Assert.Equal(outcome == "installed", Player.IsQuitting);
        if (outcome != "installed")
        {
            // The retry runs a new check with a new updater, which finds the newer app again.
            RunUntil(() => Popups.Count > 0);
            // The prefix is enough, since what follows it depends on whether the size is known and
            // on the network.
            Assert.NotSame(first, Controller.updater);
            Assert.StartsWith("有新的程序版本需要更新", Text(Popups.Single(), "lb_tip"), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The popup follows the connection test: offline blames the network, online blames the server
    /// or the missing file. A failed check adds its code, the ":1" at the end, while a failed
    /// download adds nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, "更新出错啦，下载不到版本文件:1")]
    [InlineData(true, false, "您的网络存在异常，请确保网络联网，再重试!:1")]
    [InlineData(false, true, "服务器维护中，请稍后尝试(*^__^*)")]
    [InlineData(false, false, "您的网络存在异常，请确保网络联网，再重试!")]
    public void AFailedCheckOrDownload_TestsTheConnection_AndOffersARetry_ThatRunsANewCheck(bool checkFails, bool online, string text)
    {
        // Set before Start, so that the pings made after the failure already see it.
        _online = online;
        if (!checkFails)
        {
            // Every request for the changed bundle fails: the resource update ends in its error.
            var changed = Serve(static s => s.Bundle("comm.ab", static b => b.Text("comm/hello.txt", "hello again")));
            _server.Fail(changed.Bundle("comm.ab").ServerFileName, ServerFault.Status(503), times: 100);
        }

        // A check that fails early needs no server content, so its bundles may be encrypted: the password must not be logged.
        Start(more: checkFails ? static set => set.EncryptBundles("bundle-secret-9") : null);
        // The overload with real pauses is used here: sockets need real time to answer, while each
        // frame moves the player's clock on by an eighth of a second.
        RunUntil(() => Popups.Count > 0, deltaTime: 0.125f);

        var popup = Assert.Single(Popups);
        Assert.Equal((text, "重试"), (Text(popup, "lb_tip"), Text(popup, "btn_confim/Text")));
        Assert.False(File.Exists(CheckTime));
        Assert.Equal(0, _logins);
        if (checkFails)
        {
            // The progress line keeps the server message whatever the connection test says; only
            // the popup carries that verdict.
            Assert.Equal("服务器维护中，请稍后尝试(*^__^*):1", Logic!.Shown[^1]);
            var error = Assert.Single(Lines("Net"), static l => l.Text.StartsWith("更新出错APP Preference=", StringComparison.Ordinal));
            Assert.Equal(MessageType.ERROR, error.Type);
            // The preference is logged as a whole on failure, so its password field must be blank
            // in the text even though the bundles are encrypted.
            Assert.Contains("\"aes\":\"\"", error.Text, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(Logged("Net", "[UPGRADE] error = download failed."));
            Assert.Equal("服务器维护中，请稍后尝试(*^__^*)", Logic!.Shown[^1]);
        }

        Assert.DoesNotContain(Lines("Net"), static l => l.Text.Contains("bundle-secret-9", StringComparison.Ordinal));
        // Kept before the click, because the retry replaces the controller's updater.
        var first = Controller!.updater;
        ButtonOf(popup, "btn_confim").Click();
        // The first run logged this line once, so a count of two means that the retry got as far
        // as its own check.
        RunUntil(() => Lines("Net").Count(static l => l.Text == "开始检查更新...") == 2);
        Assert.NotSame(first, Controller.updater);
        Assert.Equal(["检查资源更新..."], Logic.Shown.TakeLast(1));
    }

    /// <summary>
    /// This hides the base method and does not override it. The class names IDisposable again in
    /// its declaration, so a call through the interface lands here, and the base clean-up runs only
    /// because the last line calls it.
    /// </summary>
    public new void Dispose()
    {
        Updater.NETWORK_CHECK_HOSTS = ["www.baidu.com", "www.microsoft.com"];
        Updater.networkCheckAddress = null;
        Updater.isRVAPP = false;
        UpdateController.callLogin = null;
        Messenger.eventTable.Remove(UpdateController.MSG_LOGIN_START);
        Updater.isNoUpdate = false;
        // Stopped before the base cleans up, because the server's folder lies under the test
        // player's root.
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>Serves content version 2 (<paramref name="bundles"/>) with a configuration that asks for a resource update.</summary>
    private PackedContent Serve(Action<ContentSetBuilder> bundles)
    {
        var set = new ContentSetBuilder().Version(2, "2").WebConfiguration("none", new WebConfigurationDescription { Version = "1.0.0.2" }, "android");
        bundles(set);
        var packed = set.Build();
        packed.WriteServer(_server.Folder);
        return packed;
    }

    /// <summary>An address on 127.0.0.1 where nothing listens.</summary>
    private static string ClosedPort()
    {
        // Port 0 lets the system pick a free port. Its number is read while the listener is open,
        // and stopping the listener leaves the port closed, so connections are refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>Frames of <paramref name="deltaTime"/> seconds, with a short real pause between them, until <paramref name="condition"/> holds.</summary>
    private void RunUntil(Func<bool> condition, float deltaTime)
    {
        // The limit is twenty seconds of real time, whatever the frame length. The condition is
        // tested before each frame, so one that already holds runs no frame at all.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the condition did not hold");
            Player.Step(deltaTime);
            Thread.Sleep(1);
        }
    }

    /// <summary>The server's web configuration for the app's channel, announcing <paramref name="version"/>.</summary>
    private void Configure(string version, string app = "") =>
        _server.Put("android.none.config", new WebPreference { version = version, app = app }.ToJson(false));

    /// <summary>Packs the app package (release build, content server the test server) and opens the update screen.</summary>
    private void Start(Action<AppPreference>? fill = null, Action<ContentSetBuilder>? more = null)
    {
        PackApp(
            p =>
            {
                // The defaults come first and the caller's changes last, so a test can override
                // any of them, the version and server address included.
                Plain(p);
                p.version = "1.0.0.1";
                p.cdn = _server.Url("cdn");
                p.demo = "no";
                fill?.Invoke(p);
            },
            more);
        // The controller sits on the same scene object as the logic, so the screen must exist
        // before it can be looked up.
        Logic = MakeScreen<RecordingLogic>();
        Controller = Logic.SceneObject.GetComponent<UpdateController>();
    }

    /// <summary>The update screen's logic, keeping every progress line it was asked to show.</summary>
    private sealed class RecordingLogic : UpdateUGUILogic
    {
        public List<string> Shown { get; } = new();

        public override void RefreshProcessTip(string tip)
        {
            // Repeated lines are kept, which is why the expected sequences can hold the same text
            // twice.
            Shown.Add(tip);
            base.RefreshProcessTip(tip);
        }
    }
}
