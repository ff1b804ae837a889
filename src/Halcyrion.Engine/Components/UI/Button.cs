using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;
using GuiStyle = Halcyrion.Engine.Gui.GuiStyle;

namespace Halcyrion.Engine.Components.UI;

/// <summary>
/// A button: a pressable rectangle whose label is a <see cref="Label"/> on a child object (so a
/// template names it by path, "btn/Text"). A click (down and up on it) or <see cref="Click"/>
/// raises <see cref="Clicked"/>; listeners belong to this object and are not copied with it.
/// </summary>
public sealed class Button : UiElement
{
    private readonly GuiStyle _style = new(Gui.GuiSkin.CreateDefault().Button) { Padding = 0f };

    /// <summary>Raised on every click, on the main thread. A listener that throws is logged; the others still hear it.</summary>
    public event Action? Clicked;

    public Color Color { get; set; } = new(0.22f, 0.25f, 0.32f, 1f);

    /// <summary>Raises <see cref="Clicked"/> as a click on the button would.</summary>
    public void Click()
    {
        if (!IsAlive || Clicked is not { } handlers)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    protected override void Draw(Rect rect)
    {
        _style.Background = Color;
        _style.HoverBackground = Lighter(Color, 0.08f);
        _style.ActiveBackground = Lighter(Color, -0.07f);
        _style.FixedWidth = rect.Width;
        _style.FixedHeight = rect.Height;
        GuiApi.BeginArea(rect);
        var clicked = GuiApi.Button(string.Empty, _style);
        GuiApi.EndArea();
        if (clicked)
        {
            Click();
        }
    }

    private static Color Lighter(Color color, float by) =>
        new(Math.Clamp(color.R + by, 0f, 1f), Math.Clamp(color.G + by, 0f, 1f), Math.Clamp(color.B + by, 0f, 1f), color.A);
}
