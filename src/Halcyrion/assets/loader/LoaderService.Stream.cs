using System.Collections;
using System.Globalization;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

public sealed partial class LoaderService
{
    /// <summary>Attempts of one <see cref="DownLoadStreamBundle"/> before it fails with the last error; at least 1.</summary>
    public static int StreamDownloadAttempts { get; set; } = 100;

    // The first attempts follow each other at once; the later ones wait this long after a failure.
    private const int StreamDownloadQuickAttempts = 6;
    private const float StreamDownloadPause = 5f;

    /// <summary>
    /// Bytes per second below which an on-demand download counts as stalled, measured over the
    /// inactivity time-out, so a server that drips bytes cannot hold it open for ever; 0 for no limit.
    /// </summary>
    internal static long StreamDownloadLowSpeedLimit { get; set; } = 1024;

    // The streamed bundles being fetched now: a second run for one of them waits for the first
    // instead of writing the same file at the same time.
    private static readonly HashSet<string> streamDownloads = new(StringComparer.Ordinal);

    /// <summary>
    /// Seconds of the player's unscaled time an on-demand download may go without receiving a
    /// byte before the attempt is given up as failed; 0 for no limit.
    /// </summary>
    internal static float StreamDownloadInactivityTimeout { get; set; } = 30f;

    /// <summary>Rounds of <see cref="DownLoadStreamBundle"/> one asynchronous bundle load runs before it ends without its bundle; at least 1.</summary>
    public static int StreamDownloadRounds { get; set; } = 3;

    /// <summary>
    /// Fetches a streamed bundle from the content server into the download folder, unless a
    /// copy is there already, the package holds the same file while streamed bundles are packed
    /// in the app or the manifest in force no longer marks it streamed, or review mode forbids it. Up to 100 attempts, every second one on the
    /// alternate server when it is set, each file checked against the package manifest's CRC
    /// before it takes the bundle's name. <paramref name="callback_ab"/>, when given, receives
    /// the loaded engine bundle after a download. Fails with the last error text.
    /// </summary>
    public static IEnumerator DownLoadStreamBundle(string bundleName, Action<EngineBundle?>? callback_ab)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        while (streamDownloads.Contains(bundleName))
        {
            yield return null;
        }

        var manager = Assets.AssetManager.Instance;
        var nameCrc = Crc32.GetStringCRC32(bundleName);
        var pi = manager.GetPackageAssetInfo(nameCrc);
        var localPath = AssetPath.GetPathInDownLoaded(bundleName);
        if (File.Exists(localPath))
        {
            yield break;
        }

        PLDebuger.Log("Bundle Stream = " + bundleName + " is not exist at local : " + localPath, "Net");
        if (pi is null)
        {
            // Without its record there is neither a file name on the server nor a CRC to check.
            PLDebuger.LogError("stream bundle " + bundleName + " is not in the package manifest", "Net");
            yield break;
        }

        if (manager.GetAppPackageAssetInfo(nameCrc) is { } inApp && inApp.fileCrc == pi.fileCrc && PackageHolds(pi, inApp))
        {
            yield break;
        }

        if (is_rv_no_stream)
        {
            PLDebuger.LogError("当前是调戏苹果模式，不能下载流式资源", "Net");
            yield break;
        }

        streamDownloads.Add(bundleName);
        VerifiedDownload? download = null;
        try
        {
            var fileName = pi.nameCrc.ToString(CultureInfo.InvariantCulture) + "_" + pi.fileCrc.ToString(CultureInfo.InvariantCulture) + ".ab";
            var error = string.Empty;
            for (var i = 0; i < Math.Max(1, StreamDownloadAttempts);)
            {
                var url = VerifiedDownload.Address(i, STREAM_DOWNLOAD_CDN, STREAM_DOWNLOAD_CDN1) + fileName;
                download = VerifiedDownload.ToFile(url, localPath, pi.fileCrc, viaPartFile: true);
                download.InactivityTimeout = StreamDownloadInactivityTimeout;
                download.LowSpeedLimit = StreamDownloadLowSpeedLimit;
                download.Send();
                while (!download.Poll())
                {
                    yield return null;
                }

                error = string.Empty;
                if (download.RequestError is { } requestError)
                {
                    error = "stream流資源下載異常:" + requestError + "  bundename=" + bundleName + " > url=" + url;
                    PLDebuger.LogError(error);
                }

                if (download.CrcMismatch)
                {
                    error = "stream流資源下載異常: downCrc=" + download.ReceivedCrc.ToString(CultureInfo.InvariantCulture) + ", pi.fileCrc="
                        + pi.fileCrc.ToString(CultureInfo.InvariantCulture) + ", bundename=" + bundleName;
                    PLDebuger.LogError(error);
                }

                if (download.Succeeded)
                {
                    PLDebuger.Log(
                        "stream流资源下载：" + bundleName + "完毕,save at : " + localPath + " length=" + download.DownloadedBytes.ToString(CultureInfo.InvariantCulture)
                        + ", crc=" + download.ReceivedCrc.ToString(CultureInfo.InvariantCulture),
                        "Net");
                    download = null;
                    yield return null;
                    Deliver(bundleName, localPath, callback_ab);
                    yield break;
                }

                download = null;
                i++;
                if (i >= StreamDownloadQuickAttempts && i < StreamDownloadAttempts)
                {
                    yield return new WaitSeconds(StreamDownloadPause);
                }
            }

            throw new InvalidOperationException(error);
        }
        finally
        {
            download?.Dispose();
            streamDownloads.Remove(bundleName);
        }
    }

    /// <summary>
    /// The package's copy of the bundle is the one in force: streamed bundles are packed in the
    /// app, or the resource update found the in-package copy serving and cleared the streamed
    /// flag of the bundle's entry in the package manifest in force (the asset manifest, which
    /// still lists the bundle as streamed, is not rewritten).
    /// </summary>
    private static bool PackageHolds(PackageAsset inForce, PackageAsset inApp) =>
        AssetPreference.PACK_STREAM_AB_IN_APP
        || (!inForce.isStream && !inApp.isStream && Assets.AssetManager.appPackageManifest?.CheckIsAppRemoveAsset(inApp.nameCrc) == false);

    private static void Deliver(string bundleName, string localPath, Action<EngineBundle?>? callback_ab)
    {
        if (callback_ab is null || Service.Get<AssetBundleCollectorService>() is not { } cache)
        {
            return;
        }

        var ab = cache.Get(bundleName);
        if (ab is null)
        {
            ab = EngineBundle.LoadFromFile(localPath);
            if (ab is not null)
            {
                cache.Cach(bundleName, ab);
            }
        }

        callback_ab(ab);
    }
}
