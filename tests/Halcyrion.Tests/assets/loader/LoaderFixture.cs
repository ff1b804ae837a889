using System.Diagnostics;
using System.IO.Compression;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;
using Halcyrion.Tests.foundation;

namespace Halcyrion.Tests.assets.loader;

/// <summary>
/// A player with its download folder and app package, the framework's services registered as
/// the asset manager registers them, and bundle files written with the engine bundle writer.
/// Undoes every process-wide change on dispose: switches, services, loaded engine bundles and
/// the loaders that keep state (the big-file probe, the big-file index).
/// </summary>
internal sealed class LoaderFixture : IDisposable
{
    public const string BundlePassword = "bundle-password";

    private readonly Dictionary<string, byte[]> _androidEntries = new(StringComparer.Ordinal);
    private int _assetLinesSeen;

    /// <param name="registerServices">False leaves the registry empty, for the asset manager to fill.</param>
    public LoaderFixture(PlatformKind platform = PlatformKind.Desktop, bool registerServices = true)
    {
        Test = new TestPlayer(platform);
        EngineLog = new EngineLogCapture();
        ResetLoaders();
        if (registerServices)
        {
            Service.Set(new LoaderService());
            Service.Set(new AssetBundleCollectorService());
            Android.Init();
        }
    }

    public TestPlayer Test { get; }

    public Player Player => Test.Player;

    public EngineLogCapture EngineLog { get; }

    /// <summary>The asset channel's lines logged since the last <see cref="SettleLog"/>.</summary>
    public IReadOnlyList<(MessageType Type, string Text)> AssetLines => AssetLogLines.Of().Skip(_assetLinesSeen).ToList();

    /// <summary>
    /// Reads the big-file index now, so that its lines are not interleaved with a test's own, and
    /// forgets every asset line logged so far.
    /// </summary>
    public void SettleLog()
    {
        Service.Get<LoaderService>()?.GetBigFileManifest();
        _assetLinesSeen = AssetLogLines.Of().Count;
    }

    /// <summary>An engine bundle whose assets are text assets holding these bytes, in order.</summary>
    public static byte[] Bundle(string bundleName, params (string Name, byte[] Bytes)[] assets)
    {
        var writer = new EngineBundleWriter(bundleName);
        foreach (var (name, bytes) in assets)
        {
            writer.AddBytes(name, bytes);
        }

        return writer.ToArray();
    }

    /// <summary>Turns on encrypted bundles with the password the fixtures are encrypted with.</summary>
    public static void EncryptBundles()
    {
        AssetPreference.ENCRYPT_AB_AES = true;
        AssetPreference.ENCRYPT_AB_AES_KEY = BundlePassword;
    }

    /// <summary>A bundle file as stored: <paramref name="junk"/> bytes of junk in front, or, with <paramref name="encrypt"/>, one encrypted blob.</summary>
    public static byte[] Stored(byte[] bundle, int junk = 0, bool encrypt = false)
    {
        if (encrypt)
        {
            return AES.EncryptWithAes(bundle, AES.GetKeyFromPassword(BundlePassword));
        }

        var file = new byte[junk + bundle.Length];
        Array.Fill(file, (byte)0xA5, 0, junk);
        bundle.CopyTo(file, junk);
        return file;
    }

    public static string TextOf(EngineBundle? bundle) =>
        bundle is null ? "<none>" : ((TextAsset)bundle.LoadAllAssets()[0]).Text;

    /// <summary>
    /// Runs zero-length frames until the request's work on the thread pool has been published,
    /// with a short real pause between them; capped so that no test can hang.
    /// </summary>
    public EngineBundle? Await(BundleLoadRequest? request)
    {
        Assert.NotNull(request);
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "The bundle request was never published.");
            Player.Step(0f);
            Thread.Sleep(1);
        }

        return request.Bundle;
    }

    /// <summary>
    /// Runs zero-length frames, with a short real pause between them, until <paramref name="condition"/>
    /// holds: loads finish on the thread pool and in later frames. Capped so that no test can hang.
    /// </summary>
    public void Settle(Func<bool> condition, float deltaTime = 0f, int maxSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(maxSeconds), "The condition never came true.");
            Player.Step(deltaTime);
            Thread.Sleep(1);
        }
    }

    public string WriteDownloaded(string name, byte[] file) => Write(AssetPath.GetPathInDownLoaded(name), file);

    /// <summary>Puts the file into the app package: the streaming-assets folder, or the package zip on Android.</summary>
    public string WritePackaged(string name, byte[] file)
    {
        if (Player.Platform != PlatformKind.Android)
        {
            return Write(AssetPath.GetPathInAPP(name), file);
        }

        _androidEntries["assets/" + AssetPath.GetPathInAndroidAssetManager(name)] = file;
        var apk = Player.Application.AndroidPackagePath;
        Directory.CreateDirectory(Path.GetDirectoryName(apk)!);
        using (var zip = ZipFile.Open(apk + ".tmp", ZipArchiveMode.Create))
        {
            foreach (var (entry, bytes) in _androidEntries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(bytes);
            }
        }

        File.Move(apk + ".tmp", apk, overwrite: true);
        AppPackage.CloseArchives();
        return AssetPath.GetPathInAPP(name);
    }

    /// <summary>Packs <paramref name="describe"/>'s content into the app package's streaming-assets folder.</summary>
    public PackedContent Pack(Action<ContentSetBuilder> describe)
    {
        var set = new ContentSetBuilder();
        describe(set);
        return set.WriteTo(Player.Application.StreamingAssetsPath);
    }

    public void Dispose()
    {
        Halcyrion.AssetManager.Assets.AssetManager.DestroyInstance();
        Player.RunFrames(1);
        EngineBundle.UnloadAllAssetBundles(true);
        ResetLoaders();
        Service.ResetAll();
        AssetPreference.ENCRYPT_AB_SIMPLE = false;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = false;
        AssetPreference.ENCRYPT_AB_AES = false;
        AssetPreference.ENCRYPT_AB_AES_KEY = string.Empty;
        Halcyrion.AssetManager.Assets.AssetManager.packageManifest = null;
        Halcyrion.AssetManager.Assets.AssetManager.appPackageManifest = null;
        Halcyrion.AssetManager.Assets.AssetManager.memoryLevel = 1;
        Halcyrion.AssetManager.Assets.AssetManager.gcAutoCollect = false;
        Halcyrion.AssetManager.Assets.AssetManager.gcEvent = new();
        LoaderService.STREAM_DOWNLOAD_CDN = string.Empty;
        LoaderService.STREAM_DOWNLOAD_CDN1 = string.Empty;
        LoaderService.is_rv_no_stream = false;
        LoaderService.StreamDownloadInactivityTimeout = 30f;
        LoaderService.StreamDownloadLowSpeedLimit = 1024;
        LoaderService.StreamDownloadAttempts = 100;
        LoaderService.StreamDownloadRounds = 3;
        AssetPreference.PACK_STREAM_AB_IN_APP = false;
        DeviceInfo.Reset();
        AppPackage.CloseArchives();
        EngineLog.Dispose();
        Test.Dispose();
    }

    private static string Write(string path, byte[] file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, file);
        return path;
    }

    private static void ResetLoaders()
    {
        AppAssetBundleSync.ResetInstanceForTests();
        AppAssetBundleAsync.ResetInstanceForTests();
        BigFileAssetBundleLoader.ResetInstanceForTests();
        AssetBundleSyncLoader.ResetInstanceForTests();
    }
}
