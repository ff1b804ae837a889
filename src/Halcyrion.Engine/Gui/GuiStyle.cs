using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// How a control looks: font size and colours, padding, alignment, wrapping and an optional
/// fixed size. Styles are mutable; copy one from the skin (<c>new GuiStyle(Gui.Skin.Button)</c>)
/// before changing it so the skin stays as it was. A colour with zero alpha draws nothing.
/// </summary>
public sealed class GuiStyle
{
    private float _fontSize = 16f;
    private float _padding = 4f;

    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _fontSize = other._fontSize;
        _padding = other._padding;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Border = other.Border;
        Fill = other.Fill;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
    }

    /// <summary>Text size in pixels (rounded to whole pixels when drawn).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be a positive number of pixels.");
    }

    /// <summary>Space between the control's edge and its text, in pixels.</summary>
    public float Padding
    {
        get => _padding;
        set => _padding = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Padding must be zero or a positive number of pixels.");
    }

    public Color TextColor { get; set; } = Color.White;

    public Color Background { get; set; } = Color.Clear;

    /// <summary>Background while the pointer is over the control.</summary>
    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Background while the control is pressed, or, for a text field, focused.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>One-pixel outline.</summary>
    public Color Border { get; set; } = Color.Clear;

    /// <summary>The filled part of a progress bar.</summary>
    public Color Fill { get; set; } = Color.Clear;

    public TextAlignment Alignment { get; set; }

    /// <summary>Breaks lines that are wider than the control (Chinese anywhere, other text at spaces).</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shows "&lt;color=#RRGGBBAA&gt;…&lt;/color&gt;" spans in their colour instead of as text.</summary>
    public bool RichText { get; set; }

    /// <summary>Width in pixels; 0 takes the group's width in a vertical group, the content's in a horizontal one.</summary>
    public float FixedWidth { get; set; }

    /// <summary>Height in pixels; 0 fits the content.</summary>
    public float FixedHeight { get; set; }

    /// <summary>The height of one line of text in this style.</summary>
    public float LineHeight => Fonts.TextFont.LineHeight(_fontSize);
}
