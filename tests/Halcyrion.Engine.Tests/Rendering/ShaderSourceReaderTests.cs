/*
 * Checks how shader source text becomes a definition with a name, queue, keywords, common code and
 * a list of passes. Render state values are either fixed numbers or names of material properties,
 * which are resolved against a material later. Broken sources must fail with a FormatException
 * that helps to find the mistake.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class ShaderSourceReaderTests
{
    [Fact]
    public void Read_TakesPassesWithTheirLightModeAndRenderState()
    {
        // The first pass sets nearly everything; the second leaves out its name, light mode and
        // vertex stage, so the defaults show.
        var definition = ShaderSourceReader.Read("""
            // particles
            @shader "Tests/Two passes"
            @keywords A B
            @keywords B C
            @common
            uniform float _Speed;
            @pass "Main"
            @lightmode ForwardBase
            @blend [_Src] [_Dst]
            @zwrite [_ZWrite]
            @cull Off
            @vertex
            void main() { gl_Position = vec4(0.0); }
            @fragment
            out vec4 c;
            void main() { c = vec4(_Speed); }
            @pass
            @blend One OneMinusSrcAlpha
            @ztest Always
            @fragment
            out vec4 c;
            void main() { c = vec4(1.0); }
            """, "test");

        Assert.Equal("Tests/Two passes", definition.Name);
        // No line of the source sets a queue, so 2000 is what the reader falls back to.
        Assert.Equal(2000, definition.Queue);
        // B stands on both keyword lines but is kept once, in order of first appearance.
        Assert.Equal(["A", "B", "C"], definition.Keywords);
        Assert.Contains("uniform float _Speed;", definition.Common, StringComparison.Ordinal);
        var main = definition.Passes[0];
        Assert.Equal(("Main", "ForwardBase", true), (main.Name, main.LightMode, main.Blend));
        // A name in square brackets lands in Property, while a literal such as Off or One lands in
        // Fixed as its enum value.
        Assert.Equal(("_Src", "_Dst", "_ZWrite"), (main.SrcBlend.Property, main.DstBlend.Property, main.ZWrite.Property));
        Assert.Equal((int)CullMode.Off, main.Cull.Fixed);
        Assert.Contains("gl_Position", main.VertexSource, StringComparison.Ordinal);
        var second = definition.Passes[1];
        Assert.Equal(((int)BlendMode.One, (int)BlendMode.OneMinusSrcAlpha), (second.SrcBlend.Fixed, second.DstBlend.Fixed));
        Assert.Equal((int)CompareFunction.Always, second.ZTest.Fixed);
        Assert.Null(second.VertexSource);
        Assert.Equal("Always", second.LightMode);
    }

    [Fact]
    public void BlendFromProperties_ReadsTheMaterialsInts()
    {
        var pass = ShaderSourceReader.Read("@shader \"T\"\n@pass\n@blend [_Src] [_Dst]\n@fragment\nvoid main() {}\n", "t").Passes[0];
        var material = new Material((Shader?)null);
        material.SetInt("_Src", 5);
        material.SetInt("_Dst", 10);

        // Resolve looks the names up at call time, so the values come from the material and not
        // from the parsed text.
        Assert.Equal((5, 10), (pass.SrcBlend.Resolve(material), pass.DstBlend.Resolve(material)));
    }

    [Theory]
    [InlineData("@pass\n@fragment\nvoid main() {}\n", "line 1")]
    [InlineData("@shader \"T\"\n", "no @pass")]
    [InlineData("@shader \"T\"\n@pass\n@blend One\n@fragment\n", "line 3")]
    [InlineData("@shader \"T\"\n@pass\n@vertex\nvoid main() {}\n", "no @fragment")]
    [InlineData("@shader \"T\"\nvoid main() {}\n", "line 2")]
    [InlineData("@shader \"T\"\n@pass\n@ztest Sometimes\n@fragment\n", "line 3")]
    [InlineData("@shader \"T\"\n@pass\n@cull 7\n@fragment\n", "line 3")]
    [InlineData("@shader \"T\"\n@pass\n@blend 1 One\n@fragment\n", "line 3")]
    [InlineData("@shader \"T\"\n@pass\n@blend [] One\n@fragment\n", "line 3")]
    [InlineData("@shader \"\"\n@pass\n@fragment\n", "line 1")]
    public void Read_OfABrokenFile_FailsWithTheLine(string source, string expected)
    {
        var error = Assert.Throws<FormatException>(() => ShaderSourceReader.Read(source, "broken"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
