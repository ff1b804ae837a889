/*
 * Draws the GUI's labels, buttons, text fields and progress bars, and keeps track of which text
 * field owns the keyboard. Each control call readies the frame, picks a style, allocates a
 * rectangle, tests the pointer against it if it is interactive, and records draw commands. Buttons
 * and text fields take their id from a running counter, so press capture and focus depend on
 * controls being called in a stable order. BeginFrameControls settles focus from what the previous
 * calls recorded, then resets the per-frame flags.
 */
using System.Globalization;
using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Input;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    /// <summary>
    /// Id of the text field that has the keyboard; 0 means none, which works because ids are
    /// pre-incremented.
    /// </summary>
    private int _focusId;
    private bool _focusSeen;
    private bool _pressClaimed;
    private string? _nextName;
    /// <summary>
    /// Stays pending across frames until a field with this name is drawn or another FocusControl
    /// call replaces it.
    /// </summary>
    private string? _focusRequest;
    private string? _focusName;

    /// <summary>The name (<see cref="SetNextControlName"/>) of the focused text field, none when no named field has focus.</summary>
    public string? FocusedControlName => _focusId != 0 ? _focusName : null;

    public void SetNextControlName(string? name)
    {
        // Must come before the assignment, because BeginFrameControls clears _nextName at a frame
        // start.
        EnsureFrame();
        _nextName = name;
    }

    /// <summary>Gives the keyboard to the text field named <paramref name="name"/> when it is next drawn; none takes it from every field.</summary>
    public void FocusControl(string? name)
    {
        EnsureFrame();
        _focusRequest = name;
        if (name is null)
        {
            _focusId = 0;
        }
    }

    public void Label(string? text, GuiStyle? style)
    {
        EnsureFrame();
        style ??= Skin.Label;
        var (start, run, size) = PrepareText(text ?? string.Empty, style, style.RichText);
        var rect = Allocate(NaturalWidth(style), NaturalHeight(style), style);
        DrawBox(rect, style.Background, style.Border);
        EmitLines(rect, style, start, run, size);
    }

    public bool Button(string? text, GuiStyle? style)
    {
        EnsureFrame();
        style ??= Skin.Button;
        var (start, run, size) = PrepareText(text ?? string.Empty, style, style.RichText);
        var rect = Allocate(NaturalWidth(style), NaturalHeight(style), style);
        var id = ++_nextId;
        var order = Order;
        // Only the first button hit captures the press, and a click needs the release on that same
        // button: pressing button 3 and releasing over button 4 clicks neither.
        if (_pressed && _activeId == 0 && Hits(rect, _pointer, order))
        {
            _activeId = id;
        }

        var clicked = _released && _activeId == id && Hits(rect, _pointer, order);
        var background = _down && _activeId == id ? style.ActiveBackground
            : Hits(rect, _hover, order) ? style.HoverBackground
            : style.Background;
        // A fully transparent hover or active colour counts as unset and falls back to the normal
        // background.
        DrawBox(rect, background.A > 0f ? background : style.Background, style.Border);
        EmitLines(rect, style, start, run, size);
        return clicked;
    }

    public string TextField(string? value, GuiStyle? style)
    {
        EnsureFrame();
        style ??= Skin.TextField;
        value ??= string.Empty;
        var size = TextFont.PixelSize(style.FontSize);
        var id = ++_nextId;
        var name = _nextName;
        // The name is used up even when it matches no request, so it cannot pass on to the
        // following field.
        _nextName = null;
        if (name is not null && name == _focusRequest)
        {
            _focusId = id;
            _focusRequest = null;
        }

        var height = style.FixedHeight > 0f ? style.FixedHeight : style.LineHeight + (2 * style.Padding);
        // The requested width depends on the font size, not the text, so typing does not resize
        // the field: size 16 with padding 4 asks for 168 pixels.
        var rect = Allocate((size * 10) + (2 * style.Padding), height, style);
        if (_pressed && Hits(rect, _pointer, Order))
        {
            _focusId = id;
            _pressClaimed = true;
        }

        var focused = _focusId == id;
        if (focused)
        {
            _focusSeen = true;
            _focusName = name;
            if (_input.GetKeyDown(Key.Backspace) && value.Length > 0)
            {
                // Removes a whole text element, so a letter with a combining accent, or a
                // surrogate pair, goes in one step instead of leaving half a character. Text typed
                // in the same frame is appended afterwards and survives.
                var elements = new StringInfo(value);
                value = elements.SubstringByTextElements(0, elements.LengthInTextElements - 1);
            }

            value += _input.InputString;
        }

        DrawBox(rect, focused && style.ActiveBackground.A > 0f ? style.ActiveBackground : style.Background, style.Border);
        DrawFieldText(rect, style, value, size, focused);
        return value;
    }

    public void ProgressBar(float value, GuiStyle? style)
    {
        EnsureFrame();
        style ??= Skin.ProgressBar;
        // NaN is handled apart because Math.Clamp would return it unchanged; it shows as an empty
        // bar, while 1.7 shows as a full one.
        var filled = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        var rect = Allocate(100f, style.FixedHeight > 0f ? style.FixedHeight : style.FontSize, style);
        DrawBox(rect, style.Background, style.Border);
        if (filled > 0f && style.Fill.A > 0f)
        {
            AddCommand(new GuiCommand(GuiCommandKind.Fill, rect with { Width = rect.Width * filled }, style.Fill, Top.Clip));
        }
    }

    // A text field keeps its end (where typing happens) in view and clips to its inside.
    private void DrawFieldText(Rect rect, GuiStyle style, string value, int size, bool focused)
    {
        var (start, length, run) = DrawList.AppendText(value, rich: false, style.TextColor);
        Font.Require(DrawList.Chars(start, length), size);
        var width = Font.Measure(DrawList.Chars(start, length), size);
        var inner = Inset(rect, style.Padding);
        // Intersecting with the current clip keeps the text inside the enclosing area or view as
        // well as the field.
        var clip = DrawList.AddClip(Intersect(inner, CurrentClip));
        // Text that is too wide is shifted left until its end meets the inner right edge: with
        // inner X 10, inner width 100 and text width 130, x is -20.
        var x = width > inner.Width ? inner.X + inner.Width - width : inner.X;
        var top = inner.Y + ((inner.Height - style.LineHeight) / 2);
        AddCommand(new GuiCommand(GuiCommandKind.Text, new Rect(x, top, width, style.LineHeight), style.TextColor, clip, start, length, run, size));
        if (focused)
        {
            var caret = new Rect(x + width + 1f, top + (style.LineHeight * 0.15f), 2f, style.LineHeight * 0.7f);
            AddCommand(new GuiCommand(GuiCommandKind.Fill, caret, style.TextColor, clip));
        }
    }

    /// <summary>
    /// The flags still describe the controls already drawn, so focus must be decided before they
    /// are reset.
    /// </summary>
    private void BeginFrameControls()
    {
        // A press that no text field took, or a focused field that was not drawn, ends the focus.
        if ((_pressed && !_pressClaimed) || !_focusSeen)
        {
            _focusId = 0;
            _focusName = null;
        }

        _pressClaimed = false;
        _focusSeen = false;
        _nextName = null;
        BeginFrameScrolls();
    }
}
