using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Update;

namespace Halcyrion.Demo;

/// <summary>
/// The game's log-in flow, started by the update screen once the update is done: the SDK's
/// sign-in (on the demo's SDK-less device, the no-SDK sign-in panel), then the event that ends
/// the update screen, then the game scene.
/// </summary>
internal static class DemoSignIn
{
    public static void Hook(Player player, bool confirmAtOnce) => UpdateController.callLogin = () =>
    {
        var sdk = HalcySDK.GetInstance();
        sdk.Login((_, _) =>
        {
            Messenger.Broadcast(UpdateController.MSG_LOGIN_START);
            player.LoadScene(DemoScene.Name);
        }, onError: null);

        if (confirmAtOnce)
        {
            // As a user pressing "Confirm" on the token shown.
            var panel = sdk.CreateLogin();
            player.Destroy(panel.SceneObject);
            panel.onConfirm?.Invoke(panel.value);
        }
    };
}
