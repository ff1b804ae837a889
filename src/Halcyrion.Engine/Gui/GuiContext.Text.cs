using Halcyrion.Engine.Gui.Fonts;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal sealed partial class GuiContext
{
    /// <summary>
    /// Copies a control's text into the draw list and splits it into <see cref="_lines"/>,
    /// wrapped to the width the control will get when the style wraps and that width is known
    /// (a vertical group, or a fixed width). Answers where the text starts and its first run.
    /// </summary>
    private (int Start, int FirstRun, int Size) PrepareText(string text, GuiStyle style, bool rich)
    {
        var size = TextFont.PixelSize(style.FontSize);
        var (start, length, run) = DrawList.AppendText(text, rich, style.TextColor);
        var chars = DrawList.Chars(start, length);
        Font.Require(chars, size);
        var width = style.FixedWidth > 0f ? style.FixedWidth : Top.Horizontal ? float.PositiveInfinity : Top.Width;
        var limit = style.WordWrap ? Math.Max(1f, width - (2 * style.Padding)) : float.PositiveInfinity;
        TextLines.Split(chars, limit, Font, size, _lines);
        return (start, run, size);
    }

    private float NaturalWidth(GuiStyle style)
    {
        var widest = 0f;
        foreach (var line in _lines)
        {
            widest = Math.Max(widest, line.Width);
        }

        return widest + (2 * style.Padding);
    }

    private float NaturalHeight(GuiStyle style) =>
        style.FixedHeight > 0f ? style.FixedHeight : (_lines.Count * style.LineHeight) + (2 * style.Padding);

    /// <summary>Emits the lines prepared last, aligned across the control and centred down it.</summary>
    private void EmitLines(Rect rect, GuiStyle style, int start, int firstRun, int size)
    {
        var inner = Inset(rect, style.Padding);
        var y = inner.Y + ((inner.Height - (_lines.Count * style.LineHeight)) / 2);
        foreach (var line in _lines)
        {
            var x = style.Alignment switch
            {
                TextAlignment.Center => inner.X + ((inner.Width - line.Width) / 2),
                TextAlignment.Right => inner.X + inner.Width - line.Width,
                _ => inner.X,
            };
            var at = start + line.Start;
            firstRun = DrawList.RunAt(firstRun, at);
            AddCommand(new GuiCommand(GuiCommandKind.Text, new Rect(x, y, line.Width, style.LineHeight), style.TextColor, Top.Clip, at, line.Length, firstRun, size));
            y += style.LineHeight;
        }
    }

    private void DrawBox(Rect rect, Color background, Color border)
    {
        if (background.A > 0f)
        {
            AddCommand(new GuiCommand(GuiCommandKind.Fill, rect, background, Top.Clip));
        }

        if (border.A > 0f)
        {
            AddCommand(new GuiCommand(GuiCommandKind.Outline, rect, border, Top.Clip));
        }
    }

    private void AddCommand(GuiCommand command) => (_overlayDepth > 0 ? DrawList.Overlay : DrawList.Normal).Add(command);

    private static Rect Inset(Rect rect, float by) =>
        new(rect.X + by, rect.Y + by, Math.Max(0f, rect.Width - (2 * by)), Math.Max(0f, rect.Height - (2 * by)));
}
