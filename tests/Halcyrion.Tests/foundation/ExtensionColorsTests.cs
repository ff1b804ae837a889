/*
 * Checks both directions of the hex colour text: Extension.HexToColor, which parses a string into
 * float channels, and ColorToHex, which writes a Color32 or a Color back as upper-case digits.
 * Expected colours are built by dividing byte values by 255.
 */
using Halcyrion.Core;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Tests.foundation;

public class ExtensionColorsTests
{
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("0x00FF00", 0, 255, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#0x12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("1234567", 0x12, 0x34, 0x56, 255)] // alpha only when exactly eight remain
    [InlineData("123456789A", 0x12, 0x34, 0x56, 255)]
    public void HexToColor_ReadsRgbAndOptionalAlpha(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), Extension.HexToColor(hex));
    }

    [Theory]
    [InlineData("#12345")]
    [InlineData("0X123456")] // the prefix is removed case-sensitively, so "X" is no digit
    [InlineData("GG0000")]
    [InlineData(" 12345")]
    public void HexToColor_OfTooFewOrBadDigits_Fails(string hex)
    {
        Assert.ThrowsAny<FormatException>(() => Extension.HexToColor(hex));
    }

    [Fact]
    public void ColorToHex_WritesSixDigitsForByteChannels_AndEightForFloatChannels()
    {
        Assert.Equal("FFFFFF", new Color32(255, 255, 255, 255).ColorToHex());
        // The alpha of 0 leaves no trace, because the Color32 form writes red, green and blue
        // only.
        Assert.Equal("0A0B0C", new Color32(10, 11, 12, 0).ColorToHex());
        Assert.Equal("FFFFFFFF", Color.White.ColorToHex());
    }

    [Fact]
    public void ColorToHex_OfFloatChannels_ClampsAndRounds()
    {
        // 2 is clamped to FF, while -1 and NaN both become 00; 0.5 * 255 = 127.5 rounds up to 128,
        // which is 80.
        Assert.Equal("FF000080", new Color(2f, -1f, float.NaN, 0.5f).ColorToHex());
        // Text is compared, not floats, since a channel may change slightly on its way through a
        // byte.
        var color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.Equal(color.ColorToHex(), Extension.HexToColor(color.ColorToHex()).ColorToHex());
    }
}
