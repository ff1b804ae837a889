using System.Globalization;
using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// The SDK contract that every caller uses, and the no-SDK mode behind it wherever no
/// publisher SDK is installed: start-up succeeds at once, sign-in and account switch ask for a
/// token on a small panel and keep it in the preferences store, payment (refused until role
/// data was sent) and role data are only logged, and exit quits. Its lines go to the engine's
/// own log; the token never does. Main thread only.
/// </summary>
public partial class HalcySDKBase
{
    /// <summary>Preferences-store key of the no-SDK sign-in token.</summary>
    public const string KEY_STORE_TOKEN = "HalcySDK-Base-token";

    /// <summary>Name of the sign-in panel's scene object.</summary>
    public const string LOGIN_GAMEOBJECT_NAME = "HalcySDK-Base-Login";

    private Action? _onSwitchAcc;
    public bool dateset;

    public virtual int GetPlatformId() => 0;

    /// <summary>The stored token, which is also the user id in the no-SDK mode; "" before the first sign-in.</summary>
    public virtual string? GetUsrID() => Player.Current.Preferences.GetString(KEY_STORE_TOKEN);

    /// <summary>Starts the SDK; the no-SDK mode succeeds inside the call, so the caller sees success before this returns.</summary>
    public virtual void Init(Action onSucess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(onSucess);
        EngineLog.Info("[HalcySDK-Base] init");
        onSucess();
    }

    /// <summary>Keeps the account-switch listener; a later call replaces it.</summary>
    public virtual void SetSwitchListener(Action? onSwitchAcc)
    {
        EngineLog.Info("[HalcySDK-Base] SetSwitchListener");
        _onSwitchAcc = onSwitchAcc;
    }

    public virtual void Pay(string? orderId, string? productId, string? money, string? productName, string? productDesc)
    {
        if (!dateset)
        {
            throw new InvalidOperationException("Can not Pay, before date set");
        }

        EngineLog.Info("[HalcySDK-Pay] orderId=" + orderId + " productId=" + productId + " money=" + money
            + " productName=" + productName + " productDesc=" + productDesc);
    }

    public virtual void SetDate(
        string? serverId,
        string? roleId,
        string? roleName,
        string? roleLevel,
        string? vipLevel,
        string? serverName,
        string? guildName,
        SDK_SETDATE_SUBTYPE subtype,
        string? createRoleTime)
    {
        dateset = true;
        EngineLog.Info(string.Format(
            CultureInfo.InvariantCulture,
            "[HalcySDK-SetDate] serverId={0} roleId={1} roleName={2} roleLevel={3} vipLevel={4} serverName={5} guildName={6} subtype={7} createRoleTime={8}",
            serverId,
            roleId,
            roleName,
            roleLevel,
            vipLevel,
            serverName,
            guildName,
            subtype,
            createRoleTime));
    }

    /// <summary>The review window: "" for none, else "expiry|version|cdn|server".</summary>
    public virtual string ReviewSetting() => string.Empty;

    public virtual void Exit() => Player.Current.Quit();
}
