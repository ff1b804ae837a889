using System.Globalization;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Core;

public static partial class Extension
{
    /// <summary>Eight upper-case hexadecimal digits RRGGBBAA; channels are clamped to 0-1 and rounded.</summary>
    public static string ColorToHex(this Color color)
    {
        Span<byte> channels = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
        return Convert.ToHexString(channels);
    }

    /// <summary>Six upper-case hexadecimal digits RRGGBB; the alpha channel is not written.</summary>
    public static string ColorToHex(this Color32 color)
    {
        Span<byte> channels = [color.R, color.G, color.B];
        return Convert.ToHexString(channels);
    }

    /// <summary>
    /// A colour from six or eight hexadecimal digits; every "0x" and "#" is dropped first. Alpha
    /// is read only when exactly eight characters remain, otherwise it is 1.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.Replace("0x", string.Empty, StringComparison.Ordinal)
            .Replace("#", string.Empty, StringComparison.Ordinal);
        if (digits.Length < 6)
        {
            throw new FormatException("A hexadecimal colour needs at least six digits: \"" + hex + "\".");
        }

        var r = ParseHexByte(digits, 0);
        var g = ParseHexByte(digits, 2);
        var b = ParseHexByte(digits, 4);
        var a = digits.Length == 8 ? ParseHexByte(digits, 6) : (byte)255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    // AllowHexSpecifier alone: HexNumber would also accept surrounding white space.
    private static byte ParseHexByte(string digits, int at) =>
        byte.Parse(digits.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static byte ToByte(float channel)
    {
        // Written so that NaN lands on 0 rather than on an undefined conversion.
        if (!(channel > 0f))
        {
            return 0;
        }

        return channel >= 1f ? (byte)255 : (byte)MathF.Round(channel * 255f);
    }
}
