using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>
    /// Queues one thread-pool copy per in-package bundle that is neither streamed nor removed
    /// from the package, into the download folder; not awaited. The check starts it when it
    /// answers <see cref="State.NEWAPP"/>, while the current package is still installed.
    /// </summary>
    internal void CopyAppAssetsToDownload()
    {
        if (appPackageManifest is null)
        {
            return;
        }

        Directory.CreateDirectory(AssetPath.DownloadAssetBundlesPath);
        foreach (var asset in appPackageManifest.assets)
        {
            if (!asset.isStream && !appPackageManifest.CheckIsAppRemoveAsset(asset.nameCrc))
            {
                InPackageCopyJob.Queue(asset.nameCrc);
            }
        }
    }
}
