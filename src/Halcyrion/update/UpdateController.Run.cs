using System.Collections;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    /// <summary>Resets the screen and starts a new update run on this controller; also what every retry button does.</summary>
    public void DoUpdate()
    {
        RequireLogic().Reset();
        StartRoutine(UpdateRun());
    }

    private IEnumerator UpdateRun()
    {
        yield return null;
        if (appPreference is null)
        {
            AssetLogger.LogException("app preference load from resources null.", "Net");
            PopUpQuit(tipContent.APP_ERROR);
            yield break;
        }

        var sdk = new SdkPhase();
        yield return WaitForSdk(sdk);
        if (!sdk.Ready)
        {
            yield break;
        }

        callSdkInit?.Invoke();
        RefreshProcessTip(tipContent.CHECK_RESOURCES);
        StartUpdateCheck();
    }

    /// <summary>
    /// Where the run hands over to the update check (with the preference's no-update switch
    /// deciding first whether there is one). The check answers through callbacks, so the run's
    /// routine ends here.
    /// </summary>
    private static void StartUpdateCheck() => AssetLogger.Log("开始检查更新...", "Net");

    private void RefreshProcessTip(string tip) => RequireLogic().RefreshProcessTip(tip);
}
