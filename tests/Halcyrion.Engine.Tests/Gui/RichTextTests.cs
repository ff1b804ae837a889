/*
 * Checks how GuiDrawList.AppendText splits tagged text into the characters to show and a list of
 * colour runs. Expected runs are written as "start:colour", where start counts shown characters
 * and "base" is the colour passed in.
 */
using Halcyrion.Engine.Gui;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Gui;

public class RichTextTests
{
    private static readonly Color Base = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// In the nested case, closing the inner tag at index 3 brings back the outer green, not the
    /// base. An opening tag without eight hex digits stays as text, yet a stray closing tag is
    /// still removed.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000FF>error</color> tail", "error tail", "0:FF0000FF 5:base")]
    [InlineData("a<color=#00FF00>b<color=#0000FF80>c</color>d</color>e", "abcde", "0:base 1:00FF00FF 2:0000FF80 3:00FF00FF 4:base")]
    [InlineData("<color=red>x</color>", "<color=red>x", "0:base")]
    [InlineData("<color=#FF00>x", "<color=#FF00>x", "0:base")]
    [InlineData("1 < 2 </color>", "1 < 2 ", "0:base")]
    public void AppendText_StripsColourTags_IntoRuns(string text, string shown, string runs)
    {
        var list = new GuiDrawList();

        var (start, length, firstRun) = list.AppendText(text, rich: true, Base);

        Assert.Equal(shown, list.Chars(start, length).ToString());
        Assert.Equal(runs, string.Join(" ", list.Runs.Skip(firstRun).Select(r => r.Start + ":" + Hex(r.Color))));
    }

    [Fact]
    public void AppendText_NotRich_KeepsTagsAsText()
    {
        var list = new GuiDrawList();

        var (start, length, _) = list.AppendText("<color=#FF0000FF>x</color>", rich: false, Base);

        Assert.Equal("<color=#FF0000FF>x</color>", list.Chars(start, length).ToString());
    }

    /// <summary>
    /// Rounding undoes float error: 80 in hex is 128, stored as 128 / 255, and comes back as 128.
    /// </summary>
    private static string Hex(Color color) => color == Base
        ? "base"
        : string.Concat(new[] { color.R, color.G, color.B, color.A }.Select(c => ((int)MathF.Round(c * 255)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)));
}
