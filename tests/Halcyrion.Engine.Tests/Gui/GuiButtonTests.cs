/*
 * Checks when buttons and popups answer a click, and which control gets it when several overlap.
 * Each test gives GuiDriver a callback that draws the controls and records their answers, and the
 * callback runs once per frame. A first frame without touch lays the controls out, so that
 * LastRect yields a place to press; later frames press and lift there.
 */
using System.Numerics;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Engine.Tests.Gui;

public class GuiButtonTests
{
    [Fact]
    public void Button_PressedAndReleasedOnIt_AnswersTrueOnceInTheReleaseFrame()
    {
        var answers = new List<bool>();
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            answers.Add(GuiApi.Button("Confirm"));
            rect = GuiApi.LastRect;
        });
        gui.Frame();

        gui.Press(GuiDriver.Centre(rect));
        gui.Lift();
        gui.Frame();

        // One answer per frame: layout, press, release, and an idle frame showing that the click
        // does not repeat.
        Assert.Equal(new[] { false, false, true, false }, answers);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Button_WhosePressOrReleaseIsOffIt_IsNotClicked(bool pressOnIt, bool releaseOnIt)
    {
        var clicks = 0;
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            clicks += GuiApi.Button("Confirm") ? 1 : 0;
            rect = GuiApi.LastRect;
        });
        gui.Frame();
        var on = GuiDriver.Centre(rect);
        // Same column, 200 below the button's bottom edge, so only the height decides the miss.
        var off = new Vector2(on.X, rect.Y + rect.Height + 200);

        gui.Press(pressOnIt ? on : off);
        // The finger is still down, so this second Press moves it: the touch begins at the first
        // point and ends at this one.
        gui.Press(releaseOnIt ? on : off);
        gui.Lift();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TwoPopups_PressOnTheTopOne_AnswersOnlyIt()
    {
        var first = 0;
        var second = 0;
        using var gui = new GuiDriver(() =>
        {
            first += GuiApi.Popup("提示", "first", "确定") ? 1 : 0;
            second += GuiApi.Popup("提示", "second", "确定") ? 1 : 0;
        });
        gui.Frame();

        // Both popups are the same size and place; the second one is drawn over the first.
        gui.Click(ConfirmButtonOfPopup(gui));

        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void Button_CoveredByAnOverlayDrawnLater_DoesNotTakeThePress()
    {
        var below = 0;
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            below += GuiApi.Button("below") ? 1 : 0;
            rect = GuiApi.LastRect;
            GuiApi.BeginOverlay();
            // The area spans the full 1280 width and the top 400 rows, so it covers the button,
            // which is drawn first at the top.
            GuiApi.BeginArea(new Rect(0, 0, 1280, 400), GuiApi.Skin.Box);
            GuiApi.Label("console");
            GuiApi.EndArea();
            GuiApi.EndOverlay();
        });
        gui.Frame();

        gui.Click(GuiDriver.Centre(rect));

        Assert.Equal(0, below);
    }

    [Fact]
    public void TwoButtonPopup_AnswersWhichButtonWasPressed()
    {
        var choices = new List<PopupChoice>();
        var rects = new List<Rect>();
        using var gui = new GuiDriver(() =>
        {
            choices.Add(GuiApi.Popup(null, "下载?", "取消", "确定"));
            rects.Add(GuiApi.LastRect);
        });
        gui.Frame();
        // The popup draws its confirm button last, so LastRect after the call is that button.
        var confirm = rects[^1];

        gui.Click(GuiDriver.Centre(confirm));
        // Cancel sits to the left of confirm, equally wide and one spacing away, so its place is
        // worked out from confirm's rectangle.
        gui.Click(GuiDriver.Centre(confirm with { X = confirm.X - confirm.Width - GuiApi.Skin.Spacing }));

        // Five frames: layout, press and release on confirm, press and release on cancel. A choice
        // shows only in its release frame.
        Assert.Equal(new[] { PopupChoice.None, PopupChoice.None, PopupChoice.Confirm, PopupChoice.None, PopupChoice.Cancel }, choices);
    }

    // The confirm button is the popup's last control; its rectangle is read back in a frame of its own.
    private static Vector2 ConfirmButtonOfPopup(GuiDriver gui)
    {
        var rect = default(Rect);
        // Subscribed after the test's own callback, so it runs once the popups are drawn and reads
        // the second popup's button.
        gui.Player.Updating += Capture;
        gui.Frame();
        // Removed again so that the click frames run the test's callback alone.
        gui.Player.Updating -= Capture;
        return GuiDriver.Centre(rect);

        void Capture() => rect = GuiApi.LastRect;
    }
}
