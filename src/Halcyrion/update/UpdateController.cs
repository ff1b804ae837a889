// update/: the hot update — the update screen's controller (start-up, SDK phase, update run) and Updater (check, resource update, package update, connectivity) as partial files by concern; screen/, download/ and steps/ below.
// Uses the engine, foundation/, assets/ and sdk/; nothing uses it but the demo, and SDKManager sets its isSDKInit flag.
using System.Numerics;
using Halcyrion.AssetManager.Package;
using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

/// <summary>
/// The component of the update screen, the application's first scene; the screen's logic (an
/// <see cref="UpdateUILogicBase"/>) sits on the same object. On start it reads the update texts
/// and the encrypted application preference from the app package, applies the start-up switches
/// and, three frames after the device rating, starts an update run, whose first phase waits for
/// the publisher's SDK. The statics are the hooks through which the game and the SDK steer the
/// hot update. Main thread only.
/// </summary>
public sealed partial class UpdateController : Component
{
    /// <summary>Messenger event with which the game ends the update screen.</summary>
    public const string MSG_LOGIN_START = "GAME_LOGIN_START";

    /// <summary>The name under which the SDK start-up class is looked up.</summary>
    public const string SDK_MANAGER_CLASS_NAME = "SDKManager";

    /// <summary>Called once the update has finished well; set by the game before the screen starts.</summary>
    public static Action? callLogin;

    /// <summary>Called in every update run right after the SDK phase, before the check.</summary>
    public static Action? callSdkInit;

    /// <summary>Set by the SDK start-up on the SDK's success answer; ends the SDK phase, and stays set.</summary>
    public static bool isSDKInit;

    /// <summary>Forces review mode in the update check.</summary>
    public static bool isForceRV;

    /// <summary>Log-in server of the forced review mode.</summary>
    public static string? RVS;

    /// <summary>Switches the code-version check of the start-up on.</summary>
    public static bool isDeleteDownloadFilesWhenCodeChange;

    /// <summary>Called after the code-version check deleted the download folder; what it throws is dropped.</summary>
    public static Action? deleteDownloadFilesWhenCodeChangeCallback;

    /// <summary>Name hashes of bundles that the resource comparison neither downloads nor keeps.</summary>
    public static List<uint>? ignoreUpdateBundleNameCrc;

    /// <summary>The screen logic found on this object on creation.</summary>
    public UpdateUILogicBase? uiLogicBase;

    /// <summary>The update texts: the built-in ones until the start-up reads the texts file.</summary>
    public UpdateTip tipContent = new();

    /// <summary>The application preference; none until the start-up has read it.</summary>
    public AppPreference? appPreference;

    /// <summary>Hands a one-button popup to the screen logic.</summary>
    public void PopUpOneBtnTip(string content, string confimBtn, Action? confim) =>
        RequireLogic().PopUpOneBtnTip(content, confimBtn, confim);

    /// <summary>Hands a two-button popup to the screen logic.</summary>
    public void PopUpTip(string content, string cancleBtn, string confimBtn, Action? cancle, Action? confim) =>
        RequireLogic().PopUpTip(content, cancleBtn, confimBtn, cancle, confim);

    protected override void Awake()
    {
        uiLogicBase = SceneObject.GetComponent<UpdateUILogicBase>();
        if (uiLogicBase is null)
        {
            EngineLog.Error("[UpdateController] no UpdateUILogicBase on \"" + SceneObject.Name + "\": the update screen can show nothing.");
        }
        else
        {
            uiLogicBase.Reset();
        }

        // Out of the way of the game's own world, whatever the screen's camera shows.
        Transform.Position = new Vector3(9999f, 0f, 0f);
        WebSecurity.Apply();
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>The popups that end the start-up where nothing can be done: their only button quits.</summary>
    private void PopUpQuit(string content) => PopUpOneBtnTip(content, tipContent.BTN_CONFIM, Player.Quit);

    private UpdateUILogicBase RequireLogic() =>
        uiLogicBase ?? throw new InvalidOperationException("The update screen has no UpdateUILogicBase to show a popup with.");
}
