using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    /// <summary>Compares the server's content with what is installed, then downloads what changed.</summary>
    private void StartResourceUpdate()
    {
        // The run's own updater: a retry meanwhile makes a new one, and these answers belong to this run.
        var run = updater!;
        _onProgress = ShowProgress;
        _onError = error =>
        {
            AssetLogger.LogError("[UPGRADE] error = " + error, "Net");
            RefreshProcessTip(tipContent.DOWNLOAD_ERROR);
            OnFinish(false);
        };
        _onSize = size =>
        {
            AssetLogger.Log("CheckAppUpgradeSize size=" + size.ToString(CultureInfo.InvariantCulture), "asset");
            if (size != 0)
            {
                run.DoAppUpgrade(_onProgress, _onError, () =>
                {
                    AssetLogger.Log("[UPGRADE] done", "Net");
                    RefreshProcessTip(tipContent.DOWNLOAD_OK);
                    OnFinish(true);
                });
                return;
            }

            run.DoSaveServerPackageManifestFileToLocalDownload();
            OnFinish(true);
        };
        run.CheckAppUpgradeSize(_onProgress, _onError, _onSize);
    }
}
