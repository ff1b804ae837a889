/*
 * Holds one mutable style per kind of control, plus the gap between controls. A plain new skin has
 * only GuiStyle's initial values, with white text and Color.Clear backgrounds; CreateDefault fills
 * in a dark theme. Editing a style in place affects whatever draws with that skin.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

/// <summary>The styles controls use when a call passes none; each player starts with <see cref="CreateDefault"/>.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// CreateDefault turns RichText on for this style alone; elsewhere colour tags stay literal
    /// text.
    /// </summary>
    public GuiStyle Label { get; set; } = new();

    public GuiStyle Button { get; set; } = new();

    public GuiStyle TextField { get; set; } = new();

    /// <summary>Areas that ask for a background, and popup windows.</summary>
    public GuiStyle Box { get; set; } = new();

    public GuiStyle ProgressBar { get; set; } = new();

    /// <summary>Pixels between neighbouring controls.</summary>
    public float Spacing { get; set; } = 4f;

    /// <summary>
    /// Builds new style objects on each call, so editing one result leaves the others unchanged.
    /// </summary>
    public static GuiSkin CreateDefault()
    {
        // Outlines buttons, text fields and boxes alike; labels and progress bars keep
        // Color.Clear.
        var line = new Color(0.42f, 0.47f, 0.58f, 1f);
        // Properties left out keep GuiStyle's initial values: button text stays at 16 pixels,
        // progress bar padding at 4.
        return new GuiSkin
        {
            Label = new GuiStyle { Padding = 2f, TextColor = new Color(0.92f, 0.93f, 0.95f, 1f), RichText = true },
            Button = new GuiStyle
            {
                Padding = 6f,
                Alignment = TextAlignment.Center,
                Background = new Color(0.22f, 0.25f, 0.32f, 1f),
                HoverBackground = new Color(0.28f, 0.32f, 0.41f, 1f),
                ActiveBackground = new Color(0.15f, 0.17f, 0.23f, 1f),
                Border = line,
            },
            TextField = new GuiStyle
            {
                Padding = 6f,
                Background = new Color(0.10f, 0.11f, 0.14f, 1f),
                ActiveBackground = new Color(0.13f, 0.15f, 0.19f, 1f),
                Border = line,
            },
            Box = new GuiStyle { Padding = 10f, Background = new Color(0.12f, 0.13f, 0.17f, 0.95f), Border = line },
            ProgressBar = new GuiStyle { FontSize = 14f, Background = new Color(0.18f, 0.20f, 0.25f, 1f), Fill = new Color(0.30f, 0.65f, 0.95f, 1f) },
        };
    }
}
