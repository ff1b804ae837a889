using Halcyrion.Engine;
using Halcyrion.Engine.Android;

namespace Halcyrion.Core;

/// <summary>
/// The SDK's sign-in and account-switch answer. Called on the SDK's Java thread; the success
/// hands on the SDK's result object, whose token must not be written anywhere from here.
/// </summary>
internal sealed class GameLoginCallBack : JavaProxy
{
    private Action? _loginFail;
    private Action<JavaObject>? _loginSuccess;

    public GameLoginCallBack()
        : base("com.qvd.integrate.callback.GameLoginCallBack")
    {
    }

    public GameLoginCallBack OnLoginSuccess(Action<JavaObject>? cb)
    {
        _loginSuccess = cb;
        return this;
    }

    public GameLoginCallBack OnLoginFail(Action? cb)
    {
        _loginFail = cb;
        return this;
    }

    public void loginSuccess(JavaObject result)
    {
        EngineLog.Info("GameLoginCallBack -> loginSuccess");
        _loginSuccess?.Invoke(result);
    }

    public void loginFail()
    {
        EngineLog.Info("GameLoginCallBack -> loginFail");
        _loginFail?.Invoke();
    }
}
