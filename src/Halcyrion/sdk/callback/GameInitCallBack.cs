// sdk/callback/: the Java interfaces through which the publisher's SDK answers, called on its Java thread.
// May use: the engine and the rest of sdk/.

using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's start-up answer. Called on the SDK's Java thread.</summary>
internal sealed class GameInitCallBack : JavaProxy
{
    private Action? _initSuccess;
    private Action? _initFail;

    public GameInitCallBack()
        : base("com.qvd.integrate.callback.GameInitCallBack")
    {
    }

    public GameInitCallBack OnInitSuccess(Action? cb)
    {
        _initSuccess = cb;
        return this;
    }

    public GameInitCallBack OnInitFail(Action? cb)
    {
        _initFail = cb;
        return this;
    }

    public void initSuccess()
    {
        EngineLog.Info("GameInitCallBack -> initSuccess");
        _initSuccess?.Invoke();
    }

    public void initFail()
    {
        EngineLog.Info("GameInitCallBack -> initFail");
        _initFail?.Invoke();
    }
}
