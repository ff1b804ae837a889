using Halcyrion.Engine.Rendering;
using GuiApi = Halcyrion.Engine.Gui.Gui;
using GuiStyle = Halcyrion.Engine.Gui.GuiStyle;

namespace Halcyrion.Engine.Components.UI;

/// <summary>A bar filled from the left to <see cref="Value"/>, a slider from 0 to 1 that the program sets.</summary>
public sealed class ProgressBar : UiElement
{
    private readonly GuiStyle _style = new() { Padding = 0f };
    private float _value;

    /// <summary>The filled share, clamped to 0..1; a value that is not a number reads as 0.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Color Background { get; set; } = new(0.18f, 0.20f, 0.25f, 1f);

    public Color Fill { get; set; } = new(0.30f, 0.65f, 0.95f, 1f);

    protected override void Draw(Rect rect)
    {
        _style.Background = Background;
        _style.Fill = Fill;
        _style.FixedWidth = rect.Width;
        _style.FixedHeight = rect.Height;
        GuiApi.BeginArea(rect);
        GuiApi.ProgressBar(_value, _style);
        GuiApi.EndArea();
    }
}
