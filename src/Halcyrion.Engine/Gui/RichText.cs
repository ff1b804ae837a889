using System.Globalization;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// The colour tags of log lines: "&lt;color=#RRGGBBAA&gt;" (or "#RRGGBB", opaque) opens a span,
/// "&lt;/color&gt;" closes the innermost one. Anything else that starts with "&lt;" is plain text,
/// so a malformed tag is shown rather than swallowed.
/// </summary>
internal static class RichText
{
    private const string Open = "<color=#";
    private const string Close = "</color>";

    /// <summary>True when <paramref name="text"/> starts with a tag; <paramref name="color"/> is the opened colour, none for a closing tag.</summary>
    public static bool TryReadTag(ReadOnlySpan<char> text, out int length, out Color? color)
    {
        color = null;
        length = 0;
        if (text.StartsWith(Close, StringComparison.OrdinalIgnoreCase))
        {
            length = Close.Length;
            return true;
        }

        if (!text.StartsWith(Open, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var end = text.IndexOf('>');
        var hex = end < 0 ? ReadOnlySpan<char>.Empty : text[Open.Length..end];
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (hex.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Color(Channel(value >> 24), Channel(value >> 16), Channel(value >> 8), Channel(value));
        length = end + 1;
        return true;
    }

    private static float Channel(uint value) => (value & 0xFF) / 255f;
}
