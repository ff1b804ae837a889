using System.Text;
using Halcyrion.Engine.Gui.Fonts;

namespace Halcyrion.Engine.Gui;

/// <summary>One line of a text: its characters relative to the text's start and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Splits text into lines at line breaks and, when wrapping, where a line would grow wider
/// than the limit: after a space (which is dropped at the break) or next to a wide character,
/// since Chinese may break between any two characters; a single word wider than the limit is
/// cut where it overflows. Control characters take no width.
/// </summary>
internal static class TextLines
{
    public static void Split(ReadOnlySpan<char> text, float maxWidth, TextFont font, int size, List<TextLine> lines)
    {
        lines.Clear();
        var start = 0;
        var width = 0f;
        var breakAt = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add(new TextLine(start, i - start, width));
                start = i + 1;
                width = 0f;
                breakAt = -1;
                i++;
                continue;
            }

            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            var advance = Rune.IsControl(rune) ? 0f : font.Advance(rune.Value, size);
            var wide = TextFont.IsWide(rune.Value);
            if (wide)
            {
                breakAt = i;
                widthAtBreak = width;
            }

            if (width + advance > maxWidth && i > start)
            {
                var end = breakAt > start ? breakAt : i;
                lines.Add(new TextLine(start, end - start, breakAt > start ? widthAtBreak : width));
                start = end;
                while (start < i && text[start] == ' ')
                {
                    start++;
                }

                width = font.Measure(text[start..i], size);
                breakAt = -1;
            }

            width += advance;
            if (text[i] == ' ')
            {
                breakAt = i + 1;
                widthAtBreak = width - advance;
            }
            else if (wide)
            {
                breakAt = i + used;
                widthAtBreak = width;
            }

            i += used;
        }

        lines.Add(new TextLine(start, text.Length - start, width));
    }
}
