/*
 * Drives the console window through simulated input and checks what its view, input line and
 * overlay then show. Tests set keys, text or touches on the player's InputState, run frames so
 * that the console picks them up, and read the state back through test.Console. Tap and Touch wrap
 * a press and its release, with a frame after each. The keyboard tests open the window with the
 * back quote before they type or page.
 */
using System.Numerics;
using Halcyrion.Core;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.foundation.console;

public sealed class ConsoleWindowTests
{
    [Fact]
    public void TheKeyLeftOfTheDigitRow_TogglesTheWindow_WithoutTypingItsCharacter()
    {
        using var test = new ConsoleTest();
        _ = test.Console;
        var input = InputState.Of(test.Player);

        Tap(test, input, Key.BackQuote, "`");
        Assert.True(test.Console.View.IsOpen);
        Assert.Equal(string.Empty, test.Console.InputText);

        Tap(test, input, Key.BackQuote, "`");
        Assert.False(test.Console.View.IsOpen);
    }

    [Fact]
    public void TypedInput_RunsOnReturn_AndTheArrowsRecallTheHistory()
    {
        using var test = new ConsoleTest();
        string[]? seen = null;
        PLDebuger.RegisterCommand("mmm", args => { seen = args; return "ok"; }, "");
        var input = InputState.Of(test.Player);
        Tap(test, input, Key.BackQuote, "`");

        input.TypeText("mmm a");
        test.Player.RunFrames(1);
        Assert.Equal("mmm a", test.Console.InputText);
        Tap(test, input, Key.Return);

        // The handler receives the command's own name as its first argument.
        Assert.Equal(["mmm", "a"], seen!);
        Assert.Equal(string.Empty, test.Console.InputText);
        Tap(test, input, Key.UpArrow);
        Assert.Equal("mmm a", test.Console.InputText);
        // One step down from the newest entry leaves the history and gives the empty line again.
        Tap(test, input, Key.DownArrow);
        Assert.Equal(string.Empty, test.Console.InputText);
    }

    [Fact]
    public void Brackets_PageBackAndForward_AndTheLastPageFollowsNewLines()
    {
        using var test = new ConsoleTest();
        _ = test.Console;
        var input = InputState.Of(test.Player);
        Tap(test, input, Key.BackQuote, "`");
        for (var i = 0; i < 500; i++)
        {
            PLDebuger.Log(i);
        }

        test.Player.RunFrames(1);
        var view = test.Console.View;
        // Pages count from 0, and two steps back need at least three of them: with 3 pages the
        // last is 2 and two taps end on 0.
        Assert.True(view.PageCount > 2);
        Assert.Equal(view.PageCount - 1, view.Page);

        Tap(test, input, Key.LeftBracket, "[");
        Tap(test, input, Key.LeftBracket, "[");
        Assert.Equal(view.PageCount - 3, view.Page);
        Assert.False(view.FollowsNewest);
        Assert.Equal(string.Empty, test.Console.InputText);

        Tap(test, input, Key.RightBracket, "]");
        Tap(test, input, Key.RightBracket, "]");
        Assert.True(view.FollowsNewest);
        for (var i = 0; i < 500; i++)
        {
            PLDebuger.Log(i);
        }

        test.Player.RunFrames(1);
        // PageCount is read afresh, so if the new lines added pages, Page must have moved along
        // with them.
        Assert.Equal(view.PageCount - 1, view.Page);
    }

    [Fact]
    public void OnATouchScreen_ThreeFingersUpTopToggle_AndOneFingerAtTheBottomPages()
    {
        using var test = new ConsoleTest(PlatformKind.Android);
        _ = test.Console;
        var input = InputState.Of(test.Player);
        var (width, height) = (DeviceInfo.Current.ScreenWidth, DeviceInfo.Current.ScreenHeight);

        Touch(test, input, new Vector2(100, 100), new Vector2(200, 120), new Vector2(300, 90));
        Assert.True(test.Console.View.IsOpen);
        for (var i = 0; i < 300; i++)
        {
            PLDebuger.Log(i);
        }

        test.Player.RunFrames(1);
        var last = test.Console.View.Page;
        // Near the bottom edge the side decides: x = 50 goes back a page, width - 50 goes forward.
        Touch(test, input, new Vector2(50, height - 20));
        Assert.Equal(last - 1, test.Console.View.Page);
        Touch(test, input, new Vector2(width - 50, height - 20));
        Assert.Equal(last, test.Console.View.Page);

        // Three fingers on the lower half are no toggle.
        Touch(test, input, new Vector2(100, height - 100), new Vector2(200, 100), new Vector2(300, 100));
        // Just the first finger was low and the other two were at y = 100, so two fingers up top
        // do not toggle.
        Assert.True(test.Console.View.IsOpen);
    }

    [Fact]
    public void TheOverlay_ShowsTheFrameRate_AndWithModeTwoTheMemory()
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd("fps 1");
        // 40 frames of 0.02 s make 0.8 s of player time at a rate of 1 / 0.02 = 50.
        test.Player.RunFrames(40, 1f / 50f);
        Assert.Equal("FPS: 50.0", test.Console.OverlayText);

        test.Console.ProcessCmd("fps 2");
        test.Player.RunFrames(40, 1f / 50f);
        Assert.StartsWith("FPS: 50.0  MEM: ", test.Console.OverlayText, StringComparison.Ordinal);

        test.Console.ProcessCmd("fps 0");
        test.Player.RunFrames(1);
        Assert.Equal(string.Empty, test.Console.OverlayText);
    }

    /// <summary>
    /// The typed character arrives in the same frame as the key press, so a toggle or paging key
    /// that leaked into the input line would show up there. The second frame lets the release take
    /// effect, and the next tap of the same key is a new press.
    /// </summary>
    private static void Tap(ConsoleTest test, InputState input, Key key, string typed = "")
    {
        input.PressKey(key);
        if (typed.Length > 0)
        {
            input.TypeText(typed);
        }

        test.Player.RunFrames(1);
        input.ReleaseKey(key);
        test.Player.RunFrames(1);
    }

    /// <summary>
    /// The empty set lifts the fingers and gets its own frame, so a following Touch starts as a new
    /// gesture.
    /// </summary>
    private static void Touch(ConsoleTest test, InputState input, params Vector2[] fingers)
    {
        input.SetTouches(fingers);
        test.Player.RunFrames(1);
        input.SetTouches([]);
        test.Player.RunFrames(1);
    }
}
