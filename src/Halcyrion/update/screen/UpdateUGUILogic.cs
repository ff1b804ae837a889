using Halcyrion.Engine;
using Halcyrion.Engine.Components.UI;
using Halcyrion.Engine.Content;

namespace Halcyrion.Update;

/// <summary>
/// The update screen drawn with the engine's retained user-interface components: a progress
/// line, a second label, a progress bar, and a popup template copied for every popup. The scene
/// fills the references; a missing label or bar is skipped, a missing template fails the popup.
/// The paths name children below a popup's root, parts separated by "/".
/// </summary>
public class UpdateUGUILogic : UpdateUILogicBase
{
    /// <summary>Written by the update check: 0 at the start of every check, 1 in a review build; absent reads as -1.</summary>
    private const string ReviewKey = "APP_IS_RV";

    public Label? lb_tip;
    public Label? lb_process;
    public ProgressBar? pb_process;
    public SceneObject? tipTemplate;

    public string tipContentText = "lb_tip";
    public string tipTitleText = "img_back/img_title/txt_title";
    public string tipConfimBtnText = "btn_confim/Text";
    public string tipCancleBtnText = "btn_cancle/Text";
    public string tipConfimBtn = "btn_confim";
    public string tipCancleBtn = "btn_cancle";

    public override void Reset()
    {
        SetProcessActive(false);
        if (Component.Alive(pb_process))
        {
            pb_process!.Value = 0f;
        }

        SetText(lb_tip, string.Empty);
        SetText(lb_process, string.Empty);
    }

    /// <summary>
    /// Shows <paramref name="tip"/> only once a check has marked this a normal build: a review
    /// build, and a first start before any check, show no progress texts.
    /// </summary>
    public override void RefreshProcessTip(string tip)
    {
        if (Player.Preferences.GetInt(ReviewKey, -1) == 0)
        {
            SetText(lb_tip, tip);
        }
    }

    public override void SetProcessActive(bool isActive)
    {
        if (Component.Alive(pb_process))
        {
            pb_process!.SceneObject.SetActive(isActive);
        }
    }

    /// <summary>Sets the bar to <paramref name="val"/> clamped to 0..1; a value below 1 shows a hidden bar, a full one never does.</summary>
    public override void SetProcessValue(float val)
    {
        if (!Component.Alive(pb_process))
        {
            return;
        }

        if (val < 1f && !pb_process!.SceneObject.ActiveSelf)
        {
            pb_process.SceneObject.SetActive(true);
        }

        pb_process!.Value = val;
    }

    public override void PopUpOneBtnTip(string content, string confimBtn, Action? confim) => ShowPopup(content, confimBtn, popup =>
    {
        Child<Button>(popup, tipCancleBtn).SceneObject.SetActive(false);
        var confirm = Child<Button>(popup, tipConfimBtn);
        confirm.AnchoredPosition = confirm.AnchoredPosition with { X = 0f };
        OnPress(confirm, popup, confim);
    });

    public override void PopUpTip(string content, string cancleBtn, string confimBtn, Action? cancle, Action? confim) => ShowPopup(content, confimBtn, popup =>
    {
        Child<Label>(popup, tipCancleBtnText).Text = cancleBtn;
        OnPress(Child<Button>(popup, tipCancleBtn), popup, cancle);
        OnPress(Child<Button>(popup, tipConfimBtn), popup, confim);
    });

    private static void SetText(Label? label, string text)
    {
        if (Component.Alive(label))
        {
            label!.Text = text;
        }
    }

    private static void OnPress(Button button, SceneObject popup, Action? action) =>
        button.Clicked += () =>
        {
            try
            {
                action?.Invoke();
            }
            finally
            {
                popup.Player.Destroy(popup);
            }
        };

    private static T Child<T>(SceneObject popup, string path)
        where T : Component =>
        popup.Transform.Find(path)?.SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException("The popup template has no " + typeof(T).Name + " at \"" + path + "\".");

    /// <summary>
    /// A new popup: a copy of the template at the top of the scene with its title, content and
    /// confirm label set and its buttons wired by <paramref name="wire"/>, shown once whole.
    /// </summary>
    private void ShowPopup(string content, string confimBtn, Action<SceneObject> wire)
    {
        if (!SceneObject.Alive(tipTemplate))
        {
            throw new InvalidOperationException("不能弹出提示窗,tipTemplate为空!");
        }

        var popup = Instantiator.Instantiate(tipTemplate!);
        popup.SetActive(false);
        try
        {
            var title = Child<Label>(popup, tipTitleText);
            if (current_tip is null)
            {
                title.Enabled = false;
            }
            else
            {
                title.Text = current_tip.TITLE;
            }

            Child<Label>(popup, tipContentText).Text = content;
            Child<Label>(popup, tipConfimBtnText).Text = confimBtn;
            wire(popup);
        }
        catch
        {
            // A template that lacks a named child must not leave a half-made popup behind.
            Player.Destroy(popup);
            throw;
        }

        popup.SetActive(true);
    }
}
