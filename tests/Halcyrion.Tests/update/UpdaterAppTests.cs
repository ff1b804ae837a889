/*
 * Drives DoAppInstallNew from download through verification to the installer, using a simulated
 * Android device and a local server. The constructor publishes a 300,000-byte package and gives
 * the updater its address, length and SHA-256; a test then spoils one of these or places a file at
 * Local before it calls Run. Run starts the update and steps the player until a result arrives,
 * and the recorded requests, intents and progress show which path was taken. Time passes only
 * through the player, so pauses and the delayed quit are tested by stepping it.
 */
using System.Security.Cryptography;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>The application-package update on a simulated Android device against the test content server.</summary>
public sealed class UpdaterAppTests : IDisposable
{
    private const string FileName = "Halcyrion_1_0_5_9.apk";

    private readonly UpdateFixture _f = new(PlatformKind.Android);
    private readonly SimulatedAndroid _android;
    private readonly byte[] _package;
    private readonly Updater _updater = new();
    private readonly List<Uri> _opened = new();
    private readonly List<(float Progress, string Text)> _progress = new();
    private readonly List<Updater.InstallAPPResult> _results = new();

    public UpdaterAppTests()
    {
        _android = new SimulatedAndroid(_f.Player);
        _f.Player.Network.UrlOpener = _opened.Add;
        _package = new byte[300_000];
        // The fixed seed yields the same bytes on each run, so a failed comparison can be
        // reproduced.
        new Random(7).NextBytes(_package);
        _f.Server.Put("game.apk", _package);
        _updater.app = _f.Server.Url("apps") + "game.apk";
        _updater.appSize = _package.Length;
        _updater.webPreference = new WebPreference { version = "1.0.5.9", appSha256 = Convert.ToHexString(SHA256.HashData(_package)) };
    }

    public void Dispose()
    {
        // installAttempts is static and one test lowers it, so it is restored here for later
        // tests.
        Updater.installAttempts = 10;
        _android.Dispose();
        _f.Dispose();
    }

    private string Local => Path.Combine(_f.Test.Root, "persistent", "kvq", FileName);

    private void Start() => _updater.DoAppInstallNew((p, t) => _progress.Add((p, t)), _results.Add);

    /// <summary>
    /// Assert.Single also catches an update that reports more than one result by the time the wait
    /// ends.
    /// </summary>
    private Updater.InstallAPPResult Run()
    {
        Start();
        _f.Settle(() => _results.Count > 0);
        return Assert.Single(_results);
    }

    /// <summary>
    /// Counts calls to startActivity from the journal, which includes refused ones; StartedIntents
    /// alone could not show that an attempt was made.
    /// </summary>
    private int InstallRequests => JavaBridge.Journal.Calls.Count(c => c.Member == "startActivity");

    [Fact]
    public void APartlyDownloadedPackage_IsResumed_Verified_AndHandedToTheInstaller_ThenTheApplicationQuits()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
        // The part must be a true prefix of the package, because the finished file is checked
        // against the hash of the whole.
        File.WriteAllBytes(Local, _package[..100_000]);

        Assert.Equal(Updater.InstallAPPResult.Finished, Run());

        var get = Assert.Single(_f.Server.Requests);
        // With 100,000 bytes on disk, offsets 0 to 99,999 are present, so the request has to start
        // at 100000.
        Assert.Equal("bytes=100000-", get.Range);
        Assert.Equal(_package, File.ReadAllBytes(Local));
        var intent = Assert.Single(_android.StartedIntents);
        Assert.Equal("content://com.halcyrion.demo.fileprovider/" + FileName, intent.Data!.Peer);
        Assert.Equal("application/vnd.android.package-archive", intent.Type);
        Assert.Contains(UpdateFixture.NetLines, l => l == "<color=#00FF00FF>下载完apk，需要安装</color>");
        Assert.All(_progress, p => Assert.InRange(p.Progress, 0f, 1f));
        // 300,000 / 1,048,576 is about 0.286, shown as 0.29.
        Assert.All(_progress, p => Assert.EndsWith("/0.29mb)", p.Text, StringComparison.Ordinal));

        // A quarter second after the installer started.
        _f.Player.Step(0.2f);
        // 0.2 seconds is short of the quarter second; the next step brings the total to 0.3 and
        // passes it.
        Assert.False(_f.Player.IsQuitting);
        _f.Player.Step(0.1f);
        Assert.True(_f.Player.IsQuitting);
    }

    [Fact]
    public void ACompletePackageOnDisk_IsNotRequestedAgain()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
        File.WriteAllBytes(Local, _package);

        Assert.Equal(Updater.InstallAPPResult.Finished, Run());

        // A file that already has the announced length and hash goes to the installer without even
        // a size request.
        Assert.Empty(_f.Server.Requests);
        Assert.Single(_android.StartedIntents);
    }

    [Theory]
    [InlineData("size", false)]
    [InlineData("size", true)]
    [InlineData("hash", false)]
    [InlineData("hash", true)]
    public void APackageOfTheWrongLengthOrHash_IsNeverInstalled_AndLeavesNothingToResume(string wrong, bool alreadyOnDisk)
    {
        if (wrong == "size")
        {
            // One byte more than the server holds, so the content is intact and only the length
            // check can reject it.
            _updater.appSize = _package.Length + 1;
        }
        else
        {
            // Sixty-four hex digits have the right form for a SHA-256, so the rejection comes from
            // comparing values and not from a malformed hash.
            _updater.webPreference!.appSha256 = new string('0', 64);
        }

        if (alreadyOnDisk)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
            File.WriteAllBytes(Local, _package);
        }

        Assert.Equal(Updater.InstallAPPResult.DownloadError, Run());

        Assert.Empty(_android.StartedIntents);
        Assert.Equal(0, InstallRequests);
        // A rejected file must go, or the next run would find it at the same path and try to build
        // on it.
        Assert.False(File.Exists(Local));
        // Three simulated seconds, well past the quarter second after which a successful install
        // quits.
        _f.Player.RunFrames(30, 0.1f);
        Assert.False(_f.Player.IsQuitting);
    }

    [Fact]
    public void WithoutAHash_APackageOfTheAnnouncedLength_IsInstalled()
    {
        // An empty hash turns off only the hash comparison; the length set in the constructor
        // still matches the package.
        _updater.webPreference!.appSha256 = string.Empty;

        Assert.Equal(Updater.InstallAPPResult.Finished, Run());
        Assert.Single(_android.StartedIntents);
    }

    [Fact]
    public void AFailedDownload_EndsWithDownloadError_AndDeletesThePart()
    {
        _f.Server.Fail("game.apk", ServerFault.CloseMidBody);

        Assert.Equal(Updater.InstallAPPResult.DownloadError, Run());

        // Unlike the part resumed in the first test, which was there before the update began, a
        // part left by a failed download is not kept.
        Assert.False(File.Exists(Local));
        Assert.Empty(_android.StartedIntents);
    }

    [Fact]
    public void AnInstallerThatNeverStarts_IsAskedABoundedNumberOfTimes_WithGrowingPauses_ThenTheUpdateFails()
    {
        Updater.installAttempts = 4;
        _android.RefuseActivities = true;
        Directory.CreateDirectory(Path.GetDirectoryName(Local)!);
        // With the complete package on disk there is no download, so the time stepped below
        // belongs to the installer pauses alone.
        File.WriteAllBytes(Local, _package);
        Start();
        _f.Settle(() => InstallRequests == 1);

        // Pauses of 0.5, 1 and 2 seconds between the four attempts.
        foreach (var (pause, attempts) in new[] { (0.5f, 2), (1f, 3), (2f, 4) })
        {
            // Brackets the pause from both sides: for 0.5 seconds, 0.45 must bring no new attempt
            // and a further 0.1 must bring exactly one.
            _f.Player.Step(pause - 0.05f);
            Assert.Equal(attempts - 1, InstallRequests);
            _f.Player.Step(0.1f);
            Assert.Equal(attempts, InstallRequests);
        }

        // The failure is reported with the fourth refusal, without another pause after it.
        Assert.Equal(Updater.InstallAPPResult.DownloadError, Assert.Single(_results));
        Assert.Contains(UpdateFixture.NetLines, l => l == "安装apk失败，尝试次数=4 path=" + Local);
        // Ten simulated seconds, longer than any further doubled pause of 4 seconds, so a fifth
        // attempt would be seen.
        _f.Player.RunFrames(100, 0.1f);
        Assert.Equal(4, InstallRequests);
        Assert.False(_f.Player.IsQuitting);
    }

    /// <summary>
    /// The second address contains .APK but ends in .html, so only the ending may decide that
    /// something is a package.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/download/page.html")]
    [InlineData("http://example.com/app.APK.html")]
    public void AnAddressThatIsNoPackage_IsOpenedInTheBrowser_ThenTheApplicationQuits(string address)
    {
        _updater.app = address;

        Assert.Equal(Updater.InstallAPPResult.Finished, Run());

        Assert.Equal(new Uri(address), Assert.Single(_opened));
        Assert.Empty(_f.Server.Requests);
        _f.Player.Step(0.3f);
        Assert.True(_f.Player.IsQuitting);
    }

    /// <summary>
    /// Several of these end in .apk, which shows that the scheme is tested as well: a package
    /// ending alone is not enough to start a download.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///data/local/tmp/evil.apk")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("ftp://example.com/game.apk")]
    [InlineData("/sdcard/game.apk")]
    public void AnEmptyOrNonWebAddress_IsNeitherOpenedNorFetched(string address)
    {
        _updater.app = address;

        Assert.Equal(Updater.InstallAPPResult.URLNotExist, Run());

        Assert.Empty(_opened);
        Assert.Empty(_f.Server.Requests);
        Assert.Empty(_android.StartedIntents);
        Assert.False(_f.Player.IsQuitting);
    }

    [Fact]
    public void APackageAddressInCapitals_CountsAsAPackageFile()
    {
        _f.Server.Put("GAME.APK", _package);
        _updater.app = _f.Server.Url("apps") + "GAME.APK";

        Assert.Equal(Updater.InstallAPPResult.Finished, Run());
        // An empty list here means the ending was matched without regard to case; otherwise the
        // address would have gone to the browser.
        Assert.Empty(_opened);
        Assert.Single(_android.StartedIntents);
    }

    /// <summary>
    /// Characters are replaced one for one, so in the third row the seven characters of "/../../"
    /// become seven underscores and no path separator survives. A missing configuration leaves the
    /// version part empty.
    /// </summary>
    [Theory]
    [InlineData("1.2.30.7", "Halcyrion_1_2_30_7.apk")]
    [InlineData(null, "Halcyrion_.apk")]
    [InlineData("1.0/../../x", "Halcyrion_1_0_______x.apk")]
    [InlineData("1\\2:3*4?5\"6<7>8|9\n", "Halcyrion_1_2_3_4_5_6_7_8_9_.apk")]
    public void ThePackageFileName_ComesFromTheProductAndVersion_AndIsSafeForTheFileSystem(string? version, string name)
    {
        _updater.webPreference = version is null ? null : new WebPreference { version = version };

        Assert.Equal(name, _updater.AppFileName());
    }

    /// <summary>
    /// 1,572,864 / 1,048,576 = 1.5 and 38,273,024 / 1,048,576 = 36.5; a negative size, like zero,
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1572864, 1.5f)]
    [InlineData(38273024, 36.5f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 0f)]
    public void TheSizeInMiB_HasTwoDecimals_AndIsZeroWithoutASize(long size, float expected)
    {
        _updater.appSize = size;

        Assert.Equal(expected, _updater.GetNewAppSizeMB());
    }
}
