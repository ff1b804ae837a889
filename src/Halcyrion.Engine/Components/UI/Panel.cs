using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;
using GuiStyle = Halcyrion.Engine.Gui.GuiStyle;

namespace Halcyrion.Engine.Components.UI;

/// <summary>A filled rectangle: a backdrop, a window, a title strip. It takes the pointer from what lies under it.</summary>
public sealed class Panel : UiElement
{
    private readonly GuiStyle _style = new() { Padding = 0f };

    public Color Color { get; set; } = new(0.12f, 0.13f, 0.17f, 0.95f);

    /// <summary>One-pixel outline; clear for none.</summary>
    public Color Border { get; set; } = Color.Clear;

    protected override void Draw(Rect rect)
    {
        _style.Background = Color;
        _style.Border = Border;
        GuiApi.BeginArea(rect, _style);
        GuiApi.EndArea();
    }
}
