/*
 * Checks which text field receives the keyboard and how typed text and Backspace change its value.
 * Text and keys queued on gui.Input are taken up by the next Frame(). TextField returns the edited
 * string and the callback stores it back, so the captured variable carries the text from frame to
 * frame. A first frame has to run before a click, because the field's rectangle is unknown until
 * then.
 */
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Engine.Tests.Gui;

public class GuiTextFieldTests
{
    [Fact]
    public void TextField_PressedThenTypedInto_EditsAtTheEnd()
    {
        var value = "U12";
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            value = GuiApi.TextField(value);
            rect = GuiApi.LastRect;
        });
        gui.Frame();
        gui.Click(GuiDriver.Centre(rect));

        // The value goes from "U12" to "U123中", and the first Backspace leaves "U123". The frame
        // that mixes a Backspace with the emoji and the Backspace after it together take away the
        // 3 and the emoji.
        gui.Input.TypeText("3中");
        gui.Frame();
        gui.Input.PressKey(Key.Backspace);
        gui.Frame();
        gui.Input.PressKey(Key.Backspace);
        gui.Input.TypeText("😀");
        gui.Frame();
        gui.Input.PressKey(Key.Backspace);
        gui.Frame();

        // Backspace takes a whole character: the emoji is one, though it is two UTF-16 units.
        Assert.Equal("U12", value);
    }

    [Fact]
    public void TextField_WithoutFocus_IgnoresTyping_AndAPressElsewhereEndsTheFocus()
    {
        var value = string.Empty;
        var rect = default(Rect);
        using var gui = new GuiDriver(() =>
        {
            value = GuiApi.TextField(value);
            rect = GuiApi.LastRect;
        });
        gui.Frame();
        // Typing that arrives while no field has focus is dropped, not saved up: only "kept" shows
        // at the end.
        gui.Input.TypeText("lost");
        gui.Frame();
        gui.Click(GuiDriver.Centre(rect));
        gui.Input.TypeText("kept");
        gui.Frame();

        // Keeping X and moving Y to 700 puts the press below the field, which takes the focus
        // away.
        gui.Click(GuiDriver.Centre(rect) with { Y = 700 });
        gui.Input.TypeText("lost");
        gui.Frame();

        Assert.Equal("kept", value);
    }

    [Fact]
    public void FocusControl_GivesTheKeyboardToTheNamedField()
    {
        var first = string.Empty;
        var second = string.Empty;
        string? focused = null;
        using var gui = new GuiDriver(() =>
        {
            // The name applies to the control drawn next, so the call has to come directly before
            // its field.
            GuiApi.SetNextControlName("first");
            first = GuiApi.TextField(first);
            GuiApi.SetNextControlName("command");
            second = GuiApi.TextField(second);
            focused = GuiApi.FocusedControlName;
        });
        gui.Frame();
        Assert.Null(focused);

        // The handler removes itself after one call, so the later "sys" also shows that focus
        // lasts beyond the frame that asked for it.
        gui.Player.Updating += FocusOnce;
        gui.Frame();
        gui.Input.TypeText("sys");
        gui.Frame();

        Assert.Equal((string.Empty, "sys", "command"), (first, second, focused));

        void FocusOnce()
        {
            GuiApi.FocusControl("command");
            gui.Player.Updating -= FocusOnce;
        }
    }
}
