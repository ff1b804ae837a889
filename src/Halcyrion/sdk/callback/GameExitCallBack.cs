using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's exit dialog answer. Called on the SDK's Java thread, so the quit is posted to the main thread.</summary>
internal sealed class GameExitCallBack : JavaProxy
{
    public GameExitCallBack()
        : base("com.qvd.integrate.callback.GameExitCallBack")
    {
    }

    public void didExit()
    {
        EngineLog.Info("GameExitCallBack -> didExit");
        HalcySDKAndroid.CallOnMainThread(static () => Player.Current.Quit());
    }

    public void cancelExit() => EngineLog.Info("GameExitCallBack -> cancelExit");
}
