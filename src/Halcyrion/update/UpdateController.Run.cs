using System.Collections;
using System.Globalization;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Update;

public sealed partial class UpdateController
{
    private const string CheckTimeFile = "checkTime";

    /// <summary>The updater of the current update run; a new one for every run, none before the first.</summary>
    public Updater? updater;

    /// <summary>Shows a download's progress (0 to 1) with its size text; set when the check asks for a resource update.</summary>
    private Action<float, string>? _onProgress;

    /// <summary>Handles a failed resource update.</summary>
    private Action<string>? _onError;

    /// <summary>Receives the total size of the resource update in bytes.</summary>
    private Action<long>? _onSize;

    /// <summary>Resets the screen and starts a new update run on this controller; also what every retry button does.</summary>
    public void DoUpdate()
    {
        RequireLogic().Reset();
        StartRoutine(UpdateRun());
    }

    /// <summary>The current updater's bundles to update; none before the first update run.</summary>
    public List<PackageAsset>? GetCurrentUpdateAssets() => updater?.GetCurrentUpdateAssets();

    /// <summary>
    /// Ends a run. A completed one stamps the check-time file, fills the bar and, a frame later,
    /// hands over to the game's log-in; a failed one tests the connection and offers a retry.
    /// </summary>
    public void OnFinish(bool isPass)
    {
        if (!isPass)
        {
            OfferRetryAfterFailedUpdate();
            return;
        }

        var path = AssetPath.GetPathInDownLoaded(CheckTimeFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(DateTime.Now.ToString("O", CultureInfo.InvariantCulture)));
        AssetLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "UpdateFinish OnFinish lct={0:O}", File.GetLastWriteTime(path)), "Net");
        var logic = RequireLogic();
        logic.SetProcessValue(1f);
        logic.RefreshProcessTip(tipContent.ENTER_SCENE_LOADING);
        StartRoutine(IEDelayCall(0f, () =>
        {
            Messenger.AddListener(MSG_LOGIN_START, CallbackLogin);
            if (callLogin is null)
            {
                AssetLogger.LogError("没有设置callLogin的回调处理!", "Net");
            }
            else
            {
                callLogin();
            }
        }));
    }

    /// <summary>The game has started its log-in: stop listening and take the update screen away a frame later.</summary>
    public void CallbackLogin()
    {
        Messenger.RemoveListener(MSG_LOGIN_START, CallbackLogin);
        StartRoutine(IEDelayCall(0f, () => Player.Destroy(SceneObject)));
    }

    /// <summary>Waits one frame when <paramref name="time"/> is 0 or less, else that many seconds, then calls <paramref name="callback"/>.</summary>
    public IEnumerator IEDelayCall(float time, Action? callback)
    {
        yield return time <= 0f ? null : new WaitSeconds(time);
        callback?.Invoke();
    }

    private IEnumerator UpdateRun()
    {
        updater = new Updater();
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
        if (appPreference.noUpdate == "yes")
        {
            if (Player.Platform != PlatformKind.IOS)
            {
                AssetLogger.Log(LogColor.Yellow, "APP 没有更新功能，直接完成!", "Net");
                OnFinish(true);
                yield break;
            }

            // Only the web configuration is asked for, so a newer application is still announced.
            Updater.isNoUpdate = true;
        }

        AssetLogger.Log("开始检查更新...", "Net");
        _onProgress = null;
        _onError = null;
        _onSize = null;
        updater.Check(OnCheckResult);
    }

    private void OnCheckResult(Updater.State ret, int code)
    {
        var codeText = code.ToString(CultureInfo.InvariantCulture);
        AssetLogger.Log("检查文件更新结果：" + ret + " code=" + codeText, "Net");
        switch (ret)
        {
            case Updater.State.NEWAPP:
                OfferNewApp();
                break;
            case Updater.State.NeedUpdate:
                RefreshProcessTip(tipContent.CHECK_RESOURCES);
                StartResourceUpdate();
                break;
            case Updater.State.NEWAPP_TIP:
                PopUpQuit(tipContent.NEW_APP_ONLY_TIP);
                break;
            case Updater.State.PASS:
                RefreshProcessTip(tipContent.PASS);
                OnFinish(true);
                break;
            default:
                RefreshProcessTip(tipContent.DOWNLOAD_ERROR + ":" + codeText);
                if (appPreference!.demo == "no")
                {
                    AssetLogger.LogError("更新出错APP Preference=" + Updater.PreferenceJson(appPreference), "Net");
                    OfferRetryAfterFailedCheck(codeText);
                }
                else
                {
                    AssetLogger.LogWarning("========测试模式，更新出错依旧直接进游戏，没有这个版本的服务器资源也一样进入======", "Net");
                    OnFinish(true);
                }

                break;
        }
    }

    /// <summary>The progress of a download: the bar shown and set, the size text after the downloading line.</summary>
    private void ShowProgress(float progress, string sizeText)
    {
        var logic = RequireLogic();
        logic.SetProcessActive(true);
        logic.SetProcessValue(progress);
        logic.RefreshProcessTip(tipContent.DOWNLOADING + sizeText);
    }

    private void PopUpRetry(string content) => PopUpOneBtnTip(content, tipContent.BTN_RESTART, DoUpdate);

    private void RefreshProcessTip(string tip) => RequireLogic().RefreshProcessTip(tip);
}
