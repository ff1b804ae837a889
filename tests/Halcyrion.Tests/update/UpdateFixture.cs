using System.Diagnostics;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Update;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.assets;

namespace Halcyrion.Tests.update;

/// <summary>
/// An iOS player (its app package a plain folder) with a packed release in the package, the
/// test content server serving a packed release from its folder, and the preference in force.
/// Undoes the update flow's process-wide state on dispose.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public const string AppVersion = "1.0.4.12";
    public const string BundlePassword = "secret-bundle-password";

    private readonly bool _enableLog = PLDebuger.EnableLog;

    public UpdateFixture(PlatformKind platform = PlatformKind.IOS)
    {
        Test = new TestPlayer(platform);
        PLDebuger.EnableLog = true;
        ResetLoaders();
        Service.Set(new LoaderService());
        InApp = new ContentSetBuilder()
            .Bundle("a.ab", b => b.Text("a/1.txt", "one", "Assets/a/1.txt"))
            .Version(7, "3456")
            .Build();

        // An iOS player finds its bundles under the data folder.
        InApp.WriteStreamingAssets(Player.Application.DataPath);
        Server = new TestContentServer(Path.Combine(Test.Root, "server"));
        ServerRelease = new ContentSetBuilder()
            .Bundle("a.ab", b => b.Text("a/1.txt", "uno", "Assets/a/1.txt"))
            .Version(8, "3460")
            .Build();
        ServerRelease.WriteServer(Server.Folder);
        Preference = new AppPreference
        {
            version = AppVersion,
            sdk = "none",
            channel = "test",
            cdn = Server.Url("pref-cdn"),
            web = Server.BaseUrl + "/web/config",
            aes = BundlePassword,
            streamingAssets = "yes",
        };
        AppPreference.runtime = Preference;
    }

    public TestPlayer Test { get; }

    public Player Player => Test.Player;

    public TestContentServer Server { get; }

    public PackedContent InApp { get; }

    public PackedContent ServerRelease { get; }

    public AppPreference Preference { get; }

    /// <summary>The server's version record for resource version 8, as the check names it.</summary>
    public string ServerVersionFile => "1354573633_8.ab";

    /// <summary>Serves <paramref name="web"/> as the web configuration "config".</summary>
    public void Configure(WebPreference web) => Server.Put("config", web.ToJson(false));

    public static WebPreference Web(string version = "1.0.4.8", string? cdn = null) => new() { version = version, cdn = cdn ?? string.Empty };

    /// <summary>Runs a check to its answer as <see cref="Settle"/> does.</summary>
    public (Updater.State State, int Code) Check(Updater? updater = null, Func<float>? frameTime = null)
    {
        updater ??= new Updater();
        (Updater.State, int)? answer = null;
        updater.Check((state, code) =>
        {
            Assert.Null(answer);
            answer = (state, code);
        });
        Settle(() => answer is not null, frameTime);
        return answer!.Value;
    }

    /// <summary>
    /// Runs frames, with a short real pause between them, until <paramref name="condition"/> holds;
    /// each frame is as long as <paramref name="frameTime"/> answers then (zero unless given). A test
    /// that lets player time pass asks for it only while the transfer it means to time out is held
    /// (see <see cref="TestContentServer.Holding"/>): time passing while a healthy request is still
    /// connecting would time that one out too on a loaded machine. Capped at a real minute, only
    /// so that a broken test cannot hang.
    /// </summary>
    public void Settle(Func<bool> condition, Func<float>? frameTime = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The condition never came true.");
            Player.Step(frameTime?.Invoke() ?? 0f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Every console line on the network channel so far.</summary>
    public static IReadOnlyList<string> NetLines => AssetLogLines.Of("net").Select(l => l.Text).ToList();

    public IReadOnlyList<string> Paths => Server.Requests.Select(r => r.Path).ToList();

    public void Dispose()
    {
        EngineBundle.UnloadAllAssetBundles(true);
        Service.ResetAll();
        Updater.isNoUpdate = false;
        Updater.isRVAPP = false;
        UpdateController.isForceRV = false;
        UpdateController.RVS = null;
        LoaderService.STREAM_DOWNLOAD_CDN = string.Empty;
        LoaderService.STREAM_DOWNLOAD_CDN1 = string.Empty;
        LoaderService.is_rv_no_stream = false;
        AppPreference.runtime = null;
        HalcySDK.SetInstance(new HalcySDKBase());
        AssetManager.Assets.AssetManager.packageManifest = null;
        AssetManager.Assets.AssetManager.appPackageManifest = null;
        Downloader.InactivityTimeout = 30f;
        Downloader.LowSpeedLimit = 1024;
        PLDebuger.EnableLog = _enableLog;
        ResetLoaders();
        Server.Dispose();
        Test.Dispose();
    }

    private static void ResetLoaders()
    {
        AppAssetBundleSync.ResetInstanceForTests();
        AppAssetBundleAsync.ResetInstanceForTests();
        BigFileAssetBundleLoader.ResetInstanceForTests();
        AssetBundleSyncLoader.ResetInstanceForTests();
    }
}
