// update/screen/: the update screen's 23 texts and the screen logic the update controller drives (progress line, bar, popups).
// Uses the engine (its retained UI components and templates) and foundation/; used by the update controller.
using System.Globalization;
using Halcyrion.Engine;

namespace Halcyrion.Update;

/// <summary>
/// What the update controller asks of the screen that draws it: reset it, show a progress
/// line, show, hide and set a progress bar, pop up a dialog with one or two buttons. Sits on the
/// controller's scene object; a screen derives from it and overrides all six operations. The
/// base only fails, saying what is missing.
/// </summary>
public class UpdateUILogicBase : Component
{
    private const string NotImplemented = "UpdateUILogicBase 请继承该基类,实现接口.";
    private const string NotImplementedFor = "UpdateUILogicBase 请继承该基类,实现接口 > ";

    /// <summary>The screen's texts; none until the controller hands its texts over.</summary>
    public UpdateTip? current_tip;

    /// <summary>An empty screen: the bar hidden and at 0, no texts.</summary>
    public virtual void Reset() => throw new NotImplementedException(NotImplemented);

    public virtual void RefreshProcessTip(string tip) => throw new NotImplementedException(NotImplementedFor + tip);

    public virtual void SetProcessActive(bool isActive) => throw new NotImplementedException("没有实现设置进度条是否激活，ios过审需要控制");

    /// <summary>Sets the bar, 0 to 1.</summary>
    public virtual void SetProcessValue(float val) =>
        throw new NotImplementedException(NotImplementedFor + val.ToString(CultureInfo.InvariantCulture));

    public virtual void PopUpOneBtnTip(string content, string confimBtn, Action? confim) =>
        throw new NotImplementedException(NotImplementedFor + content);

    public virtual void PopUpTip(string content, string cancleBtn, string confimBtn, Action? cancle, Action? confim) =>
        throw new NotImplementedException(NotImplementedFor + content);

    public void InitCurrentTip(UpdateTip tip) => current_tip = tip;
}
