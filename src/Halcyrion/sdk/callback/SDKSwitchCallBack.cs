using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>The SDK's notice that the user switched account from the SDK's own screens. Called on the SDK's Java thread.</summary>
internal sealed class SDKSwitchCallBack : JavaProxy
{
    private Action? _doSwitch;

    public SDKSwitchCallBack()
        : base("com.qvd.integrate.callback.SDKSwitchCallBack")
    {
    }

    public SDKSwitchCallBack OnDoSwitch(Action? cb)
    {
        _doSwitch = cb;
        return this;
    }

    public void doSwitch()
    {
        EngineLog.Info("SDKSwitchCallBack -> doSwitch");
        _doSwitch?.Invoke();
    }
}
