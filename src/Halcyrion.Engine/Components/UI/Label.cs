using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;

namespace Halcyrion.Engine.Components.UI;

/// <summary>
/// A text label. Long lines wrap inside the rectangle (Chinese anywhere, other text at spaces)
/// and line breaks are kept; text beyond the rectangle is cut off. Drawn with the GUI's font,
/// which finds a Chinese-capable face when the machine has one.
/// </summary>
public sealed class Label : UiElement
{
    private readonly GuiStyle _style = new() { WordWrap = true, RichText = false };

    public string Text { get; set; } = string.Empty;

    /// <summary>Text size in pixels.</summary>
    public float FontSize
    {
        get => _style.FontSize;
        set => _style.FontSize = value;
    }

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    protected override void Draw(Rect rect)
    {
        _style.TextColor = Color;
        _style.Alignment = Alignment;
        _style.FixedWidth = rect.Width;
        GuiApi.BeginArea(rect);
        GuiApi.Label(Text, _style);
        GuiApi.EndArea();
    }
}
