using System.Reactive;
using System.Reactive.Linq;
using Halcyrion.Engine;
using Halcyrion.Engine.Android;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Core;

/// <summary>
/// The SDK contract carried out by the publisher's Java SDK: every operation is a static call
/// on <c>com.qvd.integrate.QVDSDK</c> with the current activity first, made on the main thread,
/// returning without waiting. The SDK answers through callback proxies on its own Java thread;
/// every answer the game hears is posted from there to the main thread. Errors of the Java
/// bridge reach the caller.
/// </summary>
public sealed partial class HalcySDKAndroid : HalcySDKBase
{
    private const string QVDSDKClassName = "com.qvd.integrate.QVDSDK";

    public readonly JavaClass QVDSDK;
    public readonly JavaObject? activity;

    // Written on the SDK's thread before the post that carries the sign-in, read on the main thread.
    public volatile string? userid;

    /// <summary>Reads the current activity and looks the SDK's entry class up; a missing SDK fails here.</summary>
    public HalcySDKAndroid()
    {
        using (var playerClass = new JavaClass(JavaBridge.PlayerClassName))
        {
            activity = playerClass.GetStatic<JavaObject>(JavaBridge.CurrentActivityField);
        }

        QVDSDK = new JavaClass(QVDSDKClassName);
    }

    public override int GetPlatformId() => 1;

    /// <summary>The user id of the last successful sign-in or account switch; none before the first.</summary>
    public override string? GetUsrID() => userid;

    public override void Init(Action onSucess, Action? onError)
    {
        var proxy = new GameInitCallBack().OnInitSuccess(OnMainThread(onSucess)).OnInitFail(OnMainThread(onError));
        QVDSDK.CallStatic("initSDK", activity, proxy);
        QVDSDK.CallStatic("onCreate", null);
    }

    public override void SetSwitchListener(Action? onSwitchAcc) =>
        QVDSDK.CallStatic("switchListener", activity, new SDKSwitchCallBack().OnDoSwitch(OnMainThread(onSwitchAcc)));

    public override void Login(Action<string?, string?> onSuccess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        QVDSDK.CallStatic("login", activity, string.Empty, LoginProxy(onSuccess, onError));
    }

    public override void SwitchAccount(Action<string?, string?> onSuccess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        QVDSDK.CallStatic("switchAccount", activity, LoginProxy(onSuccess, onError));
    }

    public override void Exit() => QVDSDK.CallStatic("exit", activity, new GameExitCallBack());

    /// <summary>A callback that, each time it runs on any thread, posts <paramref name="action"/> to the main thread.</summary>
    public static Action OnMainThread(Action? action) => () => CallOnMainThread(action);

    /// <summary>
    /// Posts <paramref name="action"/> to the main thread now: it runs there from the main-thread
    /// dispatcher's queue in a later frame, never inside the caller. Any thread.
    /// </summary>
    public static void CallOnMainThread(Action? action) =>
        Observable.Return(Unit.Default).ObserveOn(PlayerScheduler.MainThread).Subscribe(_ => action?.Invoke());

    private GameLoginCallBack LoginProxy(Action<string?, string?> onSuccess, Action? onError) =>
        new GameLoginCallBack()
            .OnLoginFail(OnMainThread(onError))
            .OnLoginSuccess(result =>
            {
                // The pair travels with its own post: two sign-ins answered close together would
                // otherwise both read whichever user id the SDK's thread wrote last.
                var id = result.Call<string>("getUserId");
                var token = result.Call<string>("getToken");
                userid = id;
                CallOnMainThread(() => onSuccess(id, token));
            });
}
