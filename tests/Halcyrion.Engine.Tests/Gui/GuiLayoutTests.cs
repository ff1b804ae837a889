/*
 * Drives the immediate-mode GUI through whole frames and checks where its controls land. A test
 * gives GuiDriver a callback that issues the GUI calls and copies LastRect into captured locals
 * right after a control, since the next control replaces it. Frame() runs that callback, so the
 * locals are asserted on only after Frame() returns. Expected positions are worked out from the
 * area's rectangle and the skin's padding and spacing, so most checks survive a change of skin
 * values.
 */
using System.Numerics;
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Engine.Tests.Gui;

public class GuiLayoutTests
{
    [Fact]
    public void AreaInTheMiddleThird_StacksFieldThenButton_AtTheAreasWidth()
    {
        // The no-SDK sign-in panel: the middle third of the screen, font size H/15.
        const int W = 1280;
        const int H = 720;
        Rect field = default, button = default;
        using var gui = new GuiDriver(() =>
        {
            GuiApi.BeginArea(new Rect(W / 3, H / 3, W / 3, H / 3));
            // The copied style changes only the font size, to 720 / 15 = 48, and leaves the shared
            // skin as it was.
            GuiApi.TextField("U1234567", new GuiStyle(GuiApi.Skin.TextField) { FontSize = H / 15 });
            field = GuiApi.LastRect;
            GuiApi.Button("Confirm", new GuiStyle(GuiApi.Skin.Button) { FontSize = H / 15 });
            button = GuiApi.LastRect;
            GuiApi.EndArea();
        });

        gui.Frame();

        var fieldStyle = GuiApi.Skin.TextField;
        // Integer division makes the area 1280 / 3 = 426 wide and starts it at y = 720 / 3 = 240.
        // One line of text is 48 * 1.25 = 60 high, with the padding added above and below.
        Assert.Equal(new Rect(426, 240, 426, (48 * 1.25f) + (2 * fieldStyle.Padding)), field);
        Assert.Equal(field.Y + field.Height + GuiApi.Skin.Spacing, button.Y);
        Assert.Equal((field.X, field.Width), (button.X, button.Width));
    }

    [Fact]
    public void Horizontal_PlacesControlsSideBySide_AndTheNextOneBelowTheRow()
    {
        var rects = new List<Rect>();
        using var gui = new GuiDriver(() =>
        {
            // Emptying the list first keeps indexes 0 to 2 on the latest run of the callback,
            // however often it runs.
            rects.Clear();
            GuiApi.BeginArea(new Rect(10, 20, 600, 400));
            GuiApi.BeginHorizontal();
            GuiApi.Button("[clear]");
            rects.Add(GuiApi.LastRect);
            GuiApi.Button("[sys]");
            rects.Add(GuiApi.LastRect);
            GuiApi.EndHorizontal();
            GuiApi.Label("below");
            rects.Add(GuiApi.LastRect);
            GuiApi.EndArea();
        });

        gui.Frame();

        var spacing = GuiApi.Skin.Spacing;
        Assert.Equal(rects[0].X + rects[0].Width + spacing, rects[1].X);
        Assert.Equal(rects[0].Y, rects[1].Y);
        Assert.True(rects[0].Width > rects[1].Width, "buttons are as wide as their labels");
        // After the row ends, the label returns to the area's left edge at x = 10 and sits one
        // spacing below the buttons.
        Assert.Equal(new Vector2(10, rects[0].Y + rects[0].Height + spacing), new Vector2(rects[2].X, rects[2].Y));
    }

    /// <summary>
    /// The cases cover text without spaces that must wrap between characters, an explicit newline
    /// that breaks although 400 is wide enough, wrapping of separate words, and a single long word
    /// that has to be split.
    /// </summary>
    [Theory]
    [InlineData("正在检查更新正在检查更新", 120f, 2)]
    [InlineData("正在检查更新\n下载", 400f, 2)]
    [InlineData("download the new package now", 120f, 3)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100f, 3)]
    public void WrappingLabel_GrowsByOneLineHeightPerLine(string text, float width, int lines)
    {
        // Zero padding leaves the label's height made of text lines alone, so it can be compared
        // with a plain multiple of LineHeight.
        var style = new GuiStyle { FontSize = 20f, Padding = 0f, WordWrap = true };
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            GuiApi.BeginArea(new Rect(0, 0, width, 500));
            GuiApi.Label(text, style);
            rect = GuiApi.LastRect;
            GuiApi.EndArea();
        });

        gui.Frame();

        Assert.Equal(lines * style.LineHeight, rect.Height);
    }

    [Fact]
    public void EndWithoutBegin_Throws_AndAnUnendedAreaIsReportedNextFrame()
    {
        using var log = new LogCapture();
        using var gui = new GuiDriver(() => GuiApi.BeginArea(new Rect(0, 0, 10, 10)));
        gui.Frame();
        // The area left open by the first frame is reported only once another frame runs, hence
        // the second call.
        gui.Frame();

        Assert.Throws<InvalidOperationException>(() => GuiApi.EndHorizontal());
        Assert.Contains(log.Warnings, line => line.Contains("never ended", StringComparison.Ordinal));
    }

    [Fact]
    public void ScrollView_ClampsToLastFramesContent_AndClipsPressesToTheView()
    {
        // A huge offset asks for the very bottom; BeginScrollView returns the clamped value, which
        // the callback stores for the next frame.
        var scroll = new Vector2(0, float.MaxValue);
        var clicks = new int[20];
        var rects = new Rect[20];
        using var gui = new GuiDriver(() =>
        {
            GuiApi.BeginArea(new Rect(0, 0, 300, 600));
            scroll = GuiApi.BeginScrollView(scroll, 200);
            for (var i = 0; i < clicks.Length; i++)
            {
                clicks[i] += GuiApi.Button("line " + i) ? 1 : 0;
                rects[i] = GuiApi.LastRect;
            }

            GuiApi.EndScrollView();
            GuiApi.EndArea();
        });
        gui.Frame();
        // No content height is known from an earlier frame yet, so the clamp leaves no room to
        // scroll.
        Assert.Equal(0f, scroll.Y);

        scroll.Y = float.MaxValue;
        gui.Frame();
        // Subtracting the first line's top from the last line's bottom cancels the scroll offset
        // that both contain.
        var content = rects[^1].Y + rects[^1].Height - rects[0].Y;
        // The furthest scroll is the content height less the 200 of the view, which puts the last
        // line at the view's lower edge, where a press still counts.
        Assert.Equal(content - 200, scroll.Y, 3);

        // Line 0 has scrolled above the view: a press where it is drawn lands outside the clip.
        gui.Click(GuiDriver.Centre(rects[0]));
        gui.Click(GuiDriver.Centre(rects[^1]));
        Assert.Equal(0, clicks[0]);
        Assert.Equal(1, clicks[^1]);
    }
}
