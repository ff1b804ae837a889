/*
 * Checks that variant lists are parsed line by line, without warming anything up, and that a bad
 * line is reported by number.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class ShaderVariantCollectionTests
{
    [Fact]
    public void Parse_TakesOneVariantPerLine_AndSkipsMissingShaders()
    {
        // Comment, blank line and absent shader add nothing, which leaves two variants; the double
        // space and the CRLF must not matter.
        var collection = ShaderVariantCollection.Parse("# comment\n\nHidden/BlitCopy\nHidden/CameraDepth | A  B\r\nTests/Absent shader | C\n");

        Assert.Equal(2, collection.VariantCount);
        Assert.False(collection.IsWarmedUp);
    }

    [Fact]
    public void Parse_OfALineWithoutAShaderName_FailsWithItsNumber()
    {
        var error = Assert.Throws<FormatException>(() => ShaderVariantCollection.Parse("Hidden/BlitCopy\n | KEYWORD\n"));

        Assert.Contains("line 2", error.Message, StringComparison.Ordinal);
    }
}
