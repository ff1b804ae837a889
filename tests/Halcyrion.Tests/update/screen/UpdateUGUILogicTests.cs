/*
 * Drives the update screen's logic directly and reads the outcome from scene objects: the tip
 * line, the progress bar and the popups made from tipTemplate. MakeScreen is called without a
 * controller, so the calls on the screen come from the tests themselves. InitCurrentTip has to run
 * before a popup for its title to show. A pressed button needs a frame before its popup is gone,
 * so the tests run one before they count popups again. The last test puts the base class itself on
 * an object, where the operations throw instead of working.
 */
using Halcyrion.Update;

namespace Halcyrion.Tests.update.screen;

public sealed class UpdateUGUILogicTests : UpdateTestBase
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void RefreshProcessTip_ShowsTheLine_OnlyOnceACheckHasMarkedANormalBuild(int? appIsRv, bool shown)
    {
        var logic = MakeScreen(withController: false);
        logic.lb_tip!.Text = "before";
        // A null row leaves the preference unwritten, which has to hide the line just as -1 and 1
        // do; a stored 0 lets the text through.
        if (appIsRv is { } value)
        {
            Player.Preferences.SetInt("APP_IS_RV", value);
        }

        logic.RefreshProcessTip("检查资源更新...");

        Assert.Equal(shown ? "检查资源更新..." : "before", logic.lb_tip.Text);
    }

    [Fact]
    public void TheBar_IsShownByAValueBelowOne_NeverByAFullOne_AndResetHidesAndEmptiesEverything()
    {
        var logic = MakeScreen(withController: false);
        var bar = logic.pb_process!;
        // Hidden first, so that the visible state checked further down can come only from
        // SetProcessValue.
        logic.SetProcessActive(false);

        logic.SetProcessValue(1.5f);
        // 1.5 is clamped to 1, and a full value leaves a hidden bar hidden, where 0.3 below brings
        // it up.
        Assert.Equal((false, 1f), (bar.SceneObject.ActiveSelf, bar.Value));

        logic.SetProcessValue(0.3f);
        Assert.Equal((true, 0.3f), (bar.SceneObject.ActiveSelf, bar.Value));

        logic.lb_tip!.Text = "a";
        logic.lb_process!.Text = "b";
        logic.Reset();
        Assert.Equal((false, 0f, "", ""), (bar.SceneObject.ActiveSelf, bar.Value, logic.lb_tip.Text, logic.lb_process.Text));
    }

    [Fact]
    public void MissingLabelsAndBar_AreSkipped()
    {
        var logic = MakeScreen(withController: false);
        // Two ways of being missing: this label's object is destroyed while the field still refers
        // to it, and the other two fields are null.
        Player.DestroyImmediate(logic.lb_tip!.SceneObject);
        logic.lb_process = null;
        logic.pb_process = null;
        // Without a stored 0, RefreshProcessTip would show nothing anyway and the destroyed label
        // would go untested.
        Player.Preferences.SetInt("APP_IS_RV", 0);

        // There is nothing to assert: the test passes when none of these four calls throws.
        logic.Reset();
        logic.RefreshProcessTip("x");
        logic.SetProcessActive(true);
        logic.SetProcessValue(0.5f);
    }

    [Fact]
    public void OneButtonPopup_ShowsTitleContentAndLabel_HidesCancel_AndCentresConfirmAcross()
    {
        var logic = MakeScreen(withController: false);
        logic.InitCurrentTip(new UpdateTip());

        logic.PopUpOneBtnTip("内容", "确定", null);

        var popup = Assert.Single(Popups);
        Assert.Equal(("提示", "内容", "确定"), (Text(popup, logic.tipTitleText), Text(popup, logic.tipContentText), Text(popup, logic.tipConfimBtnText)));
        Assert.False(popup.Transform.Find(logic.tipCancleBtn)!.SceneObject.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector2(0f, 80f), ButtonOf(popup, logic.tipConfimBtn).AnchoredPosition);
        // The template's button has to keep its x of 120. Centring must move the popup's button
        // alone, or a later popup with two buttons would start from a centred confirm.
        Assert.Equal(120f, ButtonOf(logic.tipTemplate!, logic.tipConfimBtn).AnchoredPosition.X);
    }

    [Fact]
    public void TwoPopupsAtOnce_StayBoth_AndPressingTheSecondRunsItsActionOnce_AndRemovesOnlyIt()
    {
        var logic = MakeScreen(withController: false);
        logic.InitCurrentTip(new UpdateTip());
        var (first, second) = (0, 0);
        logic.PopUpOneBtnTip("一", "确定", () => first++);
        logic.PopUpOneBtnTip("二", "确定", () => second++);
        Player.RunFrames(1);
        var popups = Popups;
        Assert.Equal(new[] { "一", "二" }, popups.Select(p => Text(p, logic.tipContentText)));

        // The list was taken before the click, so index 1 is still the popup whose content was
        // just checked to be "二".
        ButtonOf(popups[1], logic.tipConfimBtn).Click();
        Player.RunFrames(1);

        Assert.Equal((0, 1), (first, second));
        Assert.Equal(new[] { "一" }, Popups.Select(p => Text(p, logic.tipContentText)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoButtonPopup_RunsTheActionOfTheButtonPressed_AndCloses(bool confirm)
    {
        var logic = MakeScreen(withController: false);
        logic.InitCurrentTip(new UpdateTip());
        var heard = new List<string>();

        // The order is cancel before confirm, for the labels and again for the actions; a swapped
        // pair would show in the heard list.
        logic.PopUpTip("问题", "取消", "确定", () => heard.Add("cancel"), () => heard.Add("confirm"));
        var popup = Assert.Single(Popups);
        Assert.Equal(("取消", "确定"), (Text(popup, logic.tipCancleBtnText), Text(popup, logic.tipConfimBtnText)));
        Assert.Equal(-120f, ButtonOf(popup, logic.tipCancleBtn).AnchoredPosition.X);
        ButtonOf(popup, confirm ? logic.tipConfimBtn : logic.tipCancleBtn).Click();
        Player.RunFrames(1);

        Assert.Equal(new[] { confirm ? "confirm" : "cancel" }, heard);
        Assert.Empty(Popups);
    }

    [Fact]
    public void APopupWithoutTexts_ShowsNoTitle()
    {
        var logic = MakeScreen(withController: false);

        // InitCurrentTip is left out on purpose: with no texts to take a title from, the label has
        // to be disabled.
        logic.PopUpOneBtnTip("内容", "确定", null);

        var title = Assert.Single(Popups).Transform.Find(logic.tipTitleText)!.SceneObject.GetComponent<Halcyrion.Engine.Components.UI.Label>()!;
        Assert.False(title.Enabled);
    }

    [Fact]
    public void APopupWithoutATemplate_Fails()
    {
        var logic = MakeScreen(withController: false);
        logic.tipTemplate = null;

        var error = Assert.Throws<InvalidOperationException>(() => logic.PopUpOneBtnTip("x", "y", null));

        Assert.Equal("不能弹出提示窗,tipTemplate为空!", error.Message);
    }

    [Fact]
    public void ATemplateLackingANamedChild_FailsTheCallSayingWhich_AndLeavesNoPopupBehind()
    {
        var logic = MakeScreen(withController: false);
        // A popup with one button needs the cancel child too, because it has to hide it, so
        // removing that child makes even this call fail.
        Player.DestroyImmediate(logic.tipTemplate!.Transform.Find("btn_cancle")!.SceneObject);

        var error = Assert.Throws<InvalidOperationException>(() => logic.PopUpOneBtnTip("x", "y", null));
        // Gives an object destroyed at the end of a frame the time to disappear before the scene
        // is searched for leftovers.
        Player.RunFrames(1);

        Assert.Contains("\"btn_cancle\"", error.Message);
        Assert.DoesNotContain(Player.SceneObjects, static o => o.Name == PopupName && o.Transform.Parent is null);
    }

    [Fact]
    public void TheBareBase_FailsEveryOperation_SayingWhatIsMissing()
    {
        var root = new Halcyrion.Engine.SceneObject(Player, "bare");
        var bare = root.AddComponent<UpdateUILogicBase>();

        Assert.Equal("UpdateUILogicBase 请继承该基类,实现接口.", Assert.Throws<NotImplementedException>(bare.Reset).Message);
        // From here on the message also carries the argument where a text or value is passed,
        // except for SetProcessActive, which has a fixed message.
        Assert.Equal("UpdateUILogicBase 请继承该基类,实现接口 > 提示", Assert.Throws<NotImplementedException>(() => bare.RefreshProcessTip("提示")).Message);
        Assert.Equal("没有实现设置进度条是否激活，ios过审需要控制", Assert.Throws<NotImplementedException>(() => bare.SetProcessActive(true)).Message);
        Assert.Equal("UpdateUILogicBase 请继承该基类,实现接口 > 0.25", Assert.Throws<NotImplementedException>(() => bare.SetProcessValue(0.25f)).Message);
        Assert.Equal("UpdateUILogicBase 请继承该基类,实现接口 > 一", Assert.Throws<NotImplementedException>(() => bare.PopUpOneBtnTip("一", "b", null)).Message);
        Assert.Equal("UpdateUILogicBase 请继承该基类,实现接口 > 二", Assert.Throws<NotImplementedException>(() => bare.PopUpTip("二", "a", "b", null, null)).Message);
    }
}
