using System.Collections;
using System.Globalization;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Update;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;
using BundleRecord = Halcyrion.AssetManager.Loader.BundleRecord;

public sealed partial class Updater
{
    private const string ManifestFetchFailed = "download server Package Manifest error!";
    private const string DownloadFailed = "download failed.";

    /// <summary>The comparison and download step of this run; none until <see cref="CheckAppUpgradeSize"/> has fetched the manifest.</summary>
    public YieldUpdateAssets? yieldUpdater;

    /// <summary>
    /// Fetches the server's package manifest for <see cref="serverVer"/>, compares it with the
    /// downloaded and in-package manifests and chooses the bundles to download; answers
    /// <paramref name="onFinish"/> with their total size in bytes, or <paramref name="onError"/>.
    /// <paramref name="onUpdateProcess"/> receives the progress of the download that follows.
    /// </summary>
    public void CheckAppUpgradeSize(Action<float, string>? onUpdateProcess, Action<string> onError, Action<long> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onError);
        ArgumentNullException.ThrowIfNull(onFinish);
        if (serverVer is null || appPackageManifest is null)
        {
            throw new InvalidOperationException("CheckAppUpgradeSize needs a check that answered NeedUpdate first.");
        }

        UpdaterMono.Instance.StartRoutine(IECheckUpdatingSizeAndInit(onUpdateProcess, onError, onFinish));
    }

    /// <summary>
    /// Downloads the chosen bundles, then saves the server records; answers <paramref name="onFinish"/>,
    /// or <paramref name="onError"/>("download failed.") with the records left as they were.
    /// Progress goes to the callback given to <see cref="CheckAppUpgradeSize"/>.
    /// </summary>
    public void DoAppUpgrade(Action<float, string>? onUpdateProcess, Action<string> onError, Action? onFinish)
    {
        ArgumentNullException.ThrowIfNull(onError);
        var step = yieldUpdater ?? throw new InvalidOperationException("DoAppUpgrade needs a finished CheckAppUpgradeSize first.");
        UpdaterMono.Instance.StartRoutine(IEDoUpdating(step, onError, onFinish));
    }

    private IEnumerator IECheckUpdatingSizeAndInit(Action<float, string>? onUpdateProcess, Action<string> onError, Action<long> onFinish)
    {
        var fileName = Crc32.GetStringCRC32(AssetPath.PACKAGE_MANIFEST_FILE).ToString(CultureInfo.InvariantCulture)
            + "_" + serverVer!.version.ToString(CultureInfo.InvariantCulture) + AssetPath.ASSETBUNDLE_SUFFIX;
        var fetched = false;
        for (var i = 0; i < repeatDownloadTime && !fetched; i++)
        {
            serverPackageManifest = null;
            var address = VerifiedDownload.Address(i, xiazaidizhi, xiazaidizhi2.Length > 0 ? xiazaidizhi2 : null) + fileName;
            AssetLogger.Log("下载cdn package manifest:" + address, "Net");
            using var fetch = StartFetch(address);
            while (!fetch.Poll())
            {
                yield return null;
            }

            fetched = fetch.Succeeded && ReadServerManifest(fetch.Body!);
        }

        if (!fetched || serverPackageManifest is null)
        {
            onError(ManifestFetchFailed);
            yield break;
        }

        var step = new YieldUpdateAssets(onUpdateProcess, appPackageManifest!, localPackageManifest, serverPackageManifest, xiazaidizhi, xiazaidizhi2);
        yieldUpdater = step;
        step.StartInit();
        while (!step.isInit)
        {
            yield return null;
        }

        updateAssets = step.GetCurrentUpdateAssets();
        onFinish(step.updateSize);
    }

    /// <summary>Decodes a received server manifest and puts it in force at once; false (logged) when it is none.</summary>
    private bool ReadServerManifest(byte[] received)
    {
        try
        {
            var content = AssetPreference.ConvertAssetBundleContent(received)!;
            var bundle = EngineBundle.LoadFromMemory(content) ?? throw new InvalidDataException("the bytes are not a bundle");
            serverPackageManifest = BundleRecord.Read<PackageManifest>(bundle) ?? throw new InvalidDataException("the bundle's first asset is not a text asset");
            serverPackageManifestContent = received;

            // Streamed bundles are looked up in the server's manifest from now on.
            AssetManager.packageManifest = serverPackageManifest;
            return true;
        }
        catch (Exception exception)
        {
            // Whatever the server sent, a record that cannot be read is one failed attempt.
            AssetLogger.LogException("构造 serverPackageManifest 出错:" + exception.Message, "Net");
            serverPackageManifest = null;
            return false;
        }
    }

    private IEnumerator IEDoUpdating(YieldUpdateAssets step, Action<string> onError, Action? onFinish)
    {
        if (step.CheckNeedUpdate())
        {
            step.StartUpdate();
            yield return step;
            if (!step.CheckIfSuccess())
            {
                onError(DownloadFailed);
                yield break;
            }
        }

        DoSaveServerPackageManifestFileToLocalDownload();
        onFinish?.Invoke();
    }
}
