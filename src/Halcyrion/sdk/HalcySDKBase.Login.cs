using System.Globalization;
using Halcyrion.Engine;

namespace Halcyrion.Core;

public partial class HalcySDKBase
{
    /// <summary>
    /// Opens the sign-in panel; "Confirm" stores the text as the token, saves the store, and
    /// answers the text as both user id and token. There is no cancel, so <paramref name="onError"/> never runs.
    /// </summary>
    public virtual void Login(Action<string?, string?> onSuccess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        EngineLog.Info("[HalcySDK-Base] Login");
        CreateLogin().onConfirm = text =>
        {
            var preferences = Player.Current.Preferences;
            preferences.SetString(KEY_STORE_TOKEN, text);
            preferences.Save();
            onSuccess(text, text);
        };
    }

    /// <summary>
    /// Runs the switch listener, then opens the sign-in panel as <see cref="Login"/> does, except
    /// that the new token waits for the store's next save.
    /// </summary>
    public virtual void SwitchAccount(Action<string?, string?> onSuccess, Action? onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        EngineLog.Info("[HalcySDK-Base] SwitchAccount");
        _onSwitchAcc?.Invoke();
        CreateLogin().onConfirm = text =>
        {
            Player.Current.Preferences.SetString(KEY_STORE_TOKEN, text);
            onSuccess(text, text);
        };
    }

    /// <summary>
    /// The open sign-in panel, or a new one showing the stored token (a new random one on a
    /// fresh install). An open panel keeps its text and its confirm action until the caller
    /// replaces the action, so a second sign-in while it is open answers only the latest caller.
    /// </summary>
    public HalcySDKGui CreateLogin()
    {
        var player = Player.Current;

        // A panel confirmed in this frame is still found until the frame ends, and would take
        // the new caller's action down with it: a sign-in started from the confirm callback
        // needs a panel of its own.
        foreach (var obj in player.SceneObjects)
        {
            if (obj.IsAlive && !obj.IsDestroying && obj.Name == LOGIN_GAMEOBJECT_NAME && obj.GetComponent<HalcySDKGui>() is { } open)
            {
                return open;
            }
        }

        var panel = new SceneObject(player, LOGIN_GAMEOBJECT_NAME);
        var gui = panel.AddComponent<HalcySDKGui>();
        var defaultToken = "U" + Random.Shared.Next(1000000, 9999999).ToString(CultureInfo.InvariantCulture);
        var preferences = player.Preferences;
        gui.value = preferences.HasKey(KEY_STORE_TOKEN) ? preferences.GetString(KEY_STORE_TOKEN) : defaultToken;
        player.DontDestroyOnLoad(panel);
        return gui;
    }
}
