/*
 * Runs Updater.Check against a local server and compares the state and code it answers with the
 * requests, stored settings and log lines it leaves behind. A check first obtains the web
 * configuration, from a review text or by request, then compares versions, and only when the
 * application is recent enough goes on to the server's version file. The tests stop or disturb it
 * at these stages: bad versions, failing servers, review modes and missing settings. Settings are
 * made through the fixture or static fields before the check runs, because the check reads them as
 * it goes.
 */
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Update;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.update;

/// <summary>The update check against a real content server on 127.0.0.1.</summary>
public sealed class UpdaterCheckTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Setting(string key) => _f.Player.Preferences.GetString(key, "<none>");

    [Theory]
    [InlineData("1.2.3", UpdateFixture.AppVersion, "test", "", Updater.State.ERROR, 2)]
    [InlineData("1.0.4.x8", UpdateFixture.AppVersion, "test", "", Updater.State.ERROR, 2)]
    [InlineData("1.2.x.4", UpdateFixture.AppVersion, "test", "", Updater.State.ERROR, 3)]
    [InlineData("1.0.4.8", "1.0.x.12", "test", "", Updater.State.ERROR, 4)]
    [InlineData("1.0.5.9", UpdateFixture.AppVersion, "WENDO", "http://127.0.0.1:1/new.apk", Updater.State.NEWAPP_TIP, 5)]
    [InlineData("1.0.5.9", UpdateFixture.AppVersion, "test", "", Updater.State.NEWAPP_TIP, 5)]
    [InlineData("1.0.5.9", UpdateFixture.AppVersion, "test", "file:///sdcard/new.apk", Updater.State.NEWAPP_TIP, 5)]
    [InlineData("1.0.5.9", UpdateFixture.AppVersion, "test", "http://127.0.0.1:1/store-page", Updater.State.NEWAPP, 6)]
    [InlineData("1.0.4.8", UpdateFixture.AppVersion, "test", "", Updater.State.NeedUpdate, 11)]
    [InlineData("1.0.3.8", UpdateFixture.AppVersion, "test", "http://127.0.0.1:1/old.apk", Updater.State.NeedUpdate, 11)]
    public void VersionDecisions_AnswerTheirCodes(string webVersion, string appVersion, string channel, string app, Updater.State state, int code)
    {
        _f.Preference.version = appVersion;
        _f.Preference.channel = channel;
        var web = UpdateFixture.Web(webVersion, _f.Server.Url("cdn"));
        web.app = app;
        _f.Configure(web);

        var updater = new Updater();
        Assert.Equal((state, code), _f.Check(updater));

        // The address reaches the updater only with code 6, so a caller that sees NEWAPP_TIP finds
        // no address to act on.
        Assert.Equal(code == 6 ? app : string.Empty, updater.app);
        Assert.Equal(code == 11, updater.serverVer is not null);
        Assert.Equal(code == 11 ? (uint?)8 : null, updater.serverVer?.version);
    }

    [Fact]
    public void APackageAddressEndingInApk_IsSizedWithAHeadRequest_BeforeTheAnswer()
    {
        // The capital ending shows that the choice to ask for a size ignores case, as the
        // installer's own test of the address does.
        _f.Server.Put("new.APK", new byte[12345]);
        var web = UpdateFixture.Web("1.0.5.9");
        web.app = _f.Server.Url("apps") + "new.APK";
        _f.Configure(web);

        var updater = new Updater();
        Assert.Equal((Updater.State.NEWAPP, 6), _f.Check(updater));

        Assert.Equal(12345, updater.appSize);
        Assert.Equal(web.app, updater.app);
        // The predicate allows one request for this path, so the package itself was not fetched
        // along with its size.
        Assert.Equal("HEAD", Assert.Single(_f.Server.Requests, r => r.Path == "/apps/new.APK").Method);
    }

    [Fact]
    public void ForcedReview_AnswersPass_WithoutAnyRequest()
    {
        UpdateController.isForceRV = true;
        UpdateController.RVS = "review-server";
        // Created so that its removal can be observed; without it the last assertion would hold
        // even if nothing were deleted.
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);

        Assert.Equal((Updater.State.PASS, 7), _f.Check());

        Assert.Empty(_f.Server.Requests);
        Assert.Equal("review-server", Setting("LOGIN_SERVER"));
        Assert.Equal(1, _f.Player.Preferences.GetInt("APP_IS_RV"));
        Assert.True(LoaderService.is_rv_no_stream);
        Assert.False(Directory.Exists(AssetPath.DownloadAssetBundlesPath));
    }

    [Fact]
    public void AReviewVersion_EqualToTheApplication_PassesWithTheReviewServer()
    {
        var web = UpdateFixture.Web("1.0.4.8", _f.Server.Url("cdn"));
        web.reviewVersion = UpdateFixture.AppVersion;
        web.reviewServer = "review-server";
        web.server = "live-server";
        _f.Configure(web);
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);

        Assert.Equal((Updater.State.PASS, 7), _f.Check());

        Assert.Equal("review-server", Setting("LOGIN_SERVER"));
        Assert.False(Directory.Exists(AssetPath.DownloadAssetBundlesPath));
        // The check ends before the content stage, so the server's version file is never asked
        // for.
        Assert.DoesNotContain(_f.Paths, p => p.EndsWith(_f.ServerVersionFile, StringComparison.Ordinal));
    }

    [Fact]
    public void WebAttempts_UseWeb2AndWeb3OnTheirAttempts_AndRetryAfter503()
    {
        _f.Preference.web = _f.Server.BaseUrl + "/w0/config";
        _f.Preference.web2 = _f.Server.BaseUrl + "/w2/config";
        _f.Preference.web3 = _f.Server.BaseUrl + "/w3/config?key=v";
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));
        // Three failures force the fourth attempt, the only one that uses web3.
        _f.Server.Fail("config", ServerFault.Status(503), times: 3);
        _f.Player.Preferences.SetString("APPWEB_REQUEST_EXT", "a b&c");

        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check());

        var configs = _f.Server.Requests.Where(r => r.Path.EndsWith("/config", StringComparison.Ordinal)).ToList();
        // The main address serves the first two attempts, web2 the third and web3 the fourth.
        Assert.Equal(["/w0/config", "/w0/config", "/w2/config", "/w3/config"], configs.Select(r => r.Path));
        Assert.StartsWith("?platform=ios&channel=test&bundleid=", configs[0].Query);
        // This address already carries a query, so its own parameter stays in front and the others
        // are appended with "&" instead of a second "?".
        Assert.StartsWith("?key=v&platform=ios&channel=test&", configs[3].Query);
        // The space and the ampersand in "a b&c" must be escaped, or the text after "&" would be
        // read as a separate parameter.
        Assert.Contains("&sdk=none&ver=" + UpdateFixture.AppVersion + "&extension=a%20b%26c&", configs[0].Query);
    }

    [Fact]
    public void WithoutAWebAddress_TheConfigurationIsTheContentServersFileOfPlatformAndChannel()
    {
        _f.Preference.web = string.Empty;
        new ContentSetBuilder()
            .Bundle("a.ab", b => b.Text("a/1.txt", "dos", "Assets/a/1.txt"))
            .Version(9, "3470")
            .WebConfiguration("test", new WebConfigurationDescription { Version = "1.0.4.9", Cdn = _f.Server.Url("cdn") }, "ios")
            .Build()
            .WriteServer(_f.Server.Folder);

        var updater = new Updater();
        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check(updater));

        // The configuration name is made of platform and channel and is looked up on the
        // preferences' content server. The second request already uses the address named in that
        // configuration, and its file name ends in 9, the last part of 1.0.4.9.
        Assert.Equal(["/pref-cdn/ios.test.config", "/cdn/1354573633_9.ab"], _f.Paths);
        Assert.Equal("3470", updater.serverVer!.svnVer);
    }

    /// <summary>
    /// Attempts are counted from zero, so the second and fourth go to cdn1; without one, the main
    /// server gets all four.
    /// </summary>
    [Theory]
    [InlineData(false, "/cdn/,/cdn/,/cdn/,/cdn/")]
    [InlineData(true, "/cdn/,/cdn1/,/cdn/,/cdn1/")]
    public void ServerVersionAttempts_UseCdn1OnOddAttempts_WhenItIsSet(bool withCdn1, string bases)
    {
        var web = UpdateFixture.Web(cdn: _f.Server.Url("cdn"));
        web.cdn1 = withCdn1 ? _f.Server.Url("cdn1") : string.Empty;
        _f.Configure(web);
        _f.Server.Fail(_f.ServerVersionFile, ServerFault.Status(503), times: 3);

        var updater = new Updater();
        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check(updater));

        Assert.Equal(bases.Split(',').Select(b => b + _f.ServerVersionFile), _f.Paths.Where(p => p.EndsWith(".ab", StringComparison.Ordinal)));
        // Failed attempts must not disturb the addresses that later streaming downloads use, so
        // both are compared after the retries.
        Assert.Equal(_f.Server.Url("cdn"), LoaderService.STREAM_DOWNLOAD_CDN);
        Assert.Equal(withCdn1 ? _f.Server.Url("cdn1") : string.Empty, LoaderService.STREAM_DOWNLOAD_CDN1);
        // The raw bytes of the file are kept as received, beside the record parsed from them.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Server.Folder, _f.ServerVersionFile)), updater.serverVersionContent);
    }

    /// <summary>
    /// An empty address and one with another scheme are treated alike: the preferences' server
    /// takes over. If that is empty too, the check answers 10.
    /// </summary>
    [Theory]
    [InlineData("", true, 11)]
    [InlineData("ftp://127.0.0.1/cdn/", true, 11)]
    [InlineData("", false, 10)]
    public void TheContentServer_FallsBackOnThePreferences_AndIsUsedOnlyWhenHttp(string webCdn, bool preferenceCdn, int code)
    {
        if (!preferenceCdn)
        {
            _f.Preference.cdn = string.Empty;
        }

        _f.Configure(UpdateFixture.Web(cdn: webCdn));

        Assert.Equal(code, _f.Check().Code);

        // In the row with code 10 there is no such request, so this holds trivially and the code
        // is the real test.
        Assert.All(_f.Paths.Where(p => p.EndsWith(".ab", StringComparison.Ordinal)), p => Assert.StartsWith("/pref-cdn/", p));
        Assert.Equal(preferenceCdn ? _f.Server.Url("pref-cdn") : string.Empty, LoaderService.STREAM_DOWNLOAD_CDN);
    }

    [Fact]
    public void ASilentServer_IsGivenUpAfterItsAttempts_OnTheVirtualClock()
    {
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));
        _f.Server.Fail("config", ServerFault.Stall, times: 4);
        var started = _f.Player.Time.UnscaledTime;
        (Updater.State, int)? answer = null;
        // Called directly and not through the fixture's Check, because this test has to control
        // when the clock moves.
        new Updater().Check((state, code) => answer = (state, code));

        // Player time passes only while an attempt's request stands at the silent server: one
        // that had not reached it yet could otherwise time out unheard on a slow machine.
        for (var attempt = 1; answer is null; attempt++)
        {
            Assert.True(attempt <= 4, "More attempts than the check makes.");
            _f.Settle(() => _f.Server.Requests.Count >= attempt || answer is not null);
            // Steps of 5 seconds run the clock until the next attempt is logged or the check gives
            // up.
            _f.Settle(() => AttemptsStarted() > attempt || answer is not null, deltaTime: 5f);
        }

        Assert.Equal((Updater.State.ERROR, 1), answer);
        Assert.Equal(4, _f.Server.Requests.Count);
        // Four timeouts of 30 seconds make at least 120. Each may be noticed up to one 5-second
        // step late, and one more step is allowed for the end, which gives 145.
        Assert.InRange(_f.Player.Time.UnscaledTime - started, 4 * 30, 4 * 30 + 4 * 5 + 5);
        Assert.Contains(UpdateFixture.NetLines, l => l.StartsWith("获取web配置的信息出错:Request timeout", StringComparison.Ordinal));

        // A log line is written as an attempt starts, which comes before the server sees its
        // request; the loop needs both counts to tell the two moments apart.
        static int AttemptsStarted() => UpdateFixture.NetLines.Count(l => l.StartsWith("web获取信息地址=", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void AReviewWindow_ReplacesTheFetch_WhileItIsOpen(int secondsAhead, bool open)
    {
        // An open window ends 61 seconds ahead, so a slow run cannot close it midway; a closed one
        // ended a second ago.
        var expiry = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + secondsAhead + (open ? 60 : 0);
        // The fields are the expiry in Unix seconds, the version, the content server and the login
        // server, separated by bars.
        HalcySDK.SetInstance(new ReviewSdk(expiry + "|1.0.5.9|" + _f.Server.Url("cdn") + "|window-server"));
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));

        var answer = _f.Check();

        Assert.Equal(open ? (Updater.State.NEWAPP_TIP, 5) : (Updater.State.NeedUpdate, 11), answer);
        Assert.Equal(!open, _f.Paths.Contains("/web/config"));
        if (open)
        {
            Assert.Equal("window-server", Setting("LOGIN_SERVER"));
        }
    }

    [Fact]
    public void AReviewTextWithTooFewFields_OpensNoWindow()
    {
        // The expiry lies far in the future, so only the missing fields can keep the window shut.
        HalcySDK.SetInstance(new ReviewSdk("99999999999|1.0.5.9"));
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));

        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check());

        Assert.Contains("/web/config", _f.Paths);
    }

    [Fact]
    public void AnEmptyConfiguration_AnswersCode8_AndNoLogLineShowsTheBundlePassword()
    {
        _f.Server.Put("config", string.Empty);

        Assert.Equal((Updater.State.ERROR, 8), _f.Check());

        // An empty reply is reported with its own code and log line, unlike unreadable JSON, which
        // answers 1.
        var line = Assert.Single(UpdateFixture.NetLines, l => l.StartsWith("web preference下载出错", StringComparison.Ordinal));
        Assert.Contains("\"aes\":\"\"", line);
        Assert.DoesNotContain(UpdateFixture.NetLines, l => l.Contains(UpdateFixture.BundlePassword, StringComparison.Ordinal));
        // The password is blank in the log line but must remain in the preference itself, where it
        // is still needed to read bundles.
        Assert.Equal(UpdateFixture.BundlePassword, _f.Preference.aes);
    }

    [Fact]
    public void AConfigurationThatIsNotJson_FailsEveryAttempt_WithTheParserMessage()
    {
        _f.Server.Put("config", "{not json");

        Assert.Equal((Updater.State.ERROR, 1), _f.Check());

        // A reply that arrives but cannot be parsed uses up an attempt just like a failed request.
        Assert.Equal(4, _f.Server.Requests.Count);
        Assert.Contains(UpdateFixture.NetLines, l => l.StartsWith("获取web配置的信息出错:这个不是json的格式:{not json\nexception=", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableDownloadedVersionRecord_CountsAsAbsent()
    {
        var broken = new EngineBundleWriter(AssetPath.PACKAGE_VERSION_FILE);
        // The bundle itself is well formed but holds three raw bytes where a version record is
        // expected, so the failure occurs while reading the record.
        broken.AddBytes("v", [1, 2, 3]);
        var path = AssetPath.GetPathInDownLoaded(AssetPath.PACKAGE_VERSION_FILE);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, broken.ToArray());
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));

        var updater = new Updater();
        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check(updater));

        // The broken record leaves localVer null and does not fail the check, which still goes on
        // to the server's version.
        Assert.Null(updater.localVer);
        Assert.Equal("1.0.4.3456", Setting("APP_FULL_VERSION"));
    }

    [Fact]
    public void AServerVersionBundleWithoutText_FailsItsAttempts_AndLeavesNoBundleLoaded()
    {
        var noText = new EngineBundleWriter(AssetPath.PACKAGE_VERSION_FILE);
        // A valid bundle with only a mesh loads correctly, so the attempt fails after loading, at
        // the point where the bundle could be left open.
        noText.AddMesh("m", new Mesh());
        _f.Server.Put(_f.ServerVersionFile, noText.ToArray());
        _f.Configure(UpdateFixture.Web(cdn: _f.Server.Url("cdn")));

        Assert.Equal((Updater.State.ERROR, 9), _f.Check());

        Assert.Equal(4, _f.Paths.Count(p => p.EndsWith(_f.ServerVersionFile, StringComparison.Ordinal)));
        // A bundle left loaded by any of the four attempts would show up here.
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    /// <summary>
    /// Zero is raised to one, since no attempt at all would leave the check without a configuration
    /// to judge.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void SetRepeatDownloadTime_NeverGoesBelowOneAttempt(int asked, int attempts)
    {
        var updater = new Updater();
        updater.SetRepeatDownloadTime(asked);
        // Unreadable JSON makes all attempts fail, so the number of requests equals the number of
        // attempts allowed.
        _f.Server.Put("config", "{not json");

        Assert.Equal((Updater.State.ERROR, 1), _f.Check(updater));

        Assert.Equal(attempts, _f.Server.Requests.Count);
    }

    /// <summary>
    /// The switch only replaces the content stage: in the second row the configuration is still
    /// fetched and a newer application is still announced. Without any address the check passes as
    /// well, and no configuration is requested.
    /// </summary>
    [Theory]
    [InlineData("1.0.4.8", true, Updater.State.PASS, 7)]
    [InlineData("1.0.5.9", true, Updater.State.NEWAPP_TIP, 5)]
    [InlineData("1.0.4.8", false, Updater.State.PASS, 7)]
    public void WithNoUpdate_TheCheckPasses_WhereItWouldFetchTheServerVersion(string webVersion, bool withAddresses, Updater.State state, int code)
    {
        Updater.isNoUpdate = true;
        if (!withAddresses)
        {
            _f.Preference.web = string.Empty;
            _f.Preference.cdn = string.Empty;
        }

        _f.Configure(UpdateFixture.Web(webVersion, _f.Server.Url("cdn")));

        Assert.Equal((state, code), _f.Check());

        Assert.DoesNotContain(_f.Paths, p => p.EndsWith(_f.ServerVersionFile, StringComparison.Ordinal));
        Assert.Equal(withAddresses, _f.Paths.Contains("/web/config"));
    }

    [Fact]
    public void AMissingPreference_AnswersCode0_BeforeAnyRequest()
    {
        AppPreference.runtime = null;

        Assert.Equal((Updater.State.ERROR, 0), _f.Check());

        Assert.Empty(_f.Server.Requests);
        // The line reports the presence of each of the three required objects, so False beside
        // appPreference names the one that is missing.
        Assert.Contains("app default setting not ok,please check the app. appVersion=True,appPreference=False,appPackageManifest=True", UpdateFixture.NetLines);
    }

    [Fact]
    public void AnExtensionAskingToDeleteDownloads_IsObeyed_OnlyWhenNothingWasDownloaded()
    {
        var web = UpdateFixture.Web(cdn: _f.Server.Url("cdn"));
        web.extension = "please 删掉下载目录";
        _f.Configure(web);
        // The folder is created empty, so there is no downloaded version record and the request to
        // delete is obeyed.
        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);

        Assert.Equal((Updater.State.NeedUpdate, 11), _f.Check());

        Assert.False(Directory.Exists(AssetPath.DownloadAssetBundlesPath));
        Assert.Equal("please 删掉下载目录", Setting("WEB_EXTENSION"));
        Assert.Equal("1.0.4.8", Setting("WEB_FULL_VERSION"));
    }

    /// <summary>
    /// Supplies a fixed review text, so a test can set the expiry and the number of fields itself.
    /// </summary>
    private sealed class ReviewSdk(string setting) : HalcySDKBase
    {
        public override string ReviewSetting() => setting;
    }
}
