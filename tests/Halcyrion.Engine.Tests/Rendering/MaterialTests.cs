/*
 * Checks that materials store and return their properties, keywords and queue, and that shaders
 * are found by name. Most material tests use one small shader that is registered from source text,
 * while the others look up names that are missing or that the engine's own shader files declare.
 * Properties need no declaration in the shader: the test source has no uniforms, yet every value
 * reads back.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Tests.Gui;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    private const string Source = """
        @shader "Tests/Material"
        @queue Transparent
        @keywords TRAILS MESH
        @pass
        @fragment
        out vec4 color;
        void main() { color = vec4(1.0); }
        """;

    private static readonly Shader TestShader = ShaderLibrary.Add(Source, "material-test");

    [Fact]
    public void Properties_OfEveryKind_ReadBack_AndScalarsCrossBetweenIntAndFloat()
    {
        var material = new Material(TestShader);
        var texture = new Texture2D(1, 1);
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);
        var vectors = new[] { Vector4.One, Vector4.UnitX };

        material.SetInt("_Src", 5);
        material.SetFloat("_Speed", 2.5f);
        material.SetColor("_Tint", new Color(1f, 0.5f, 0f, 1f));
        material.SetMatrix("_Emitter", matrix);
        material.SetTexture("_MainTex", texture);
        material.SetVectorArray("_Attractor", vectors);
        material.SetFloatArray("_Strength", [1f, 2f]);
        material.SetMatrixArray("_Bones", [matrix]);
        // Changing the caller's array after the call must not reach the material, which is why the
        // first element is still expected to be One below.
        vectors[0] = Vector4.Zero;

        Assert.Equal(5f, material.GetFloat("_Src"));
        // Reading a float as an int drops the fraction, 2.5 to 2, while the int 5 reads back as
        // 5f.
        Assert.Equal(2, material.GetInt("_Speed"));
        Assert.Equal(new Vector4(1f, 0.5f, 0f, 1f), material.GetVector("_Tint"));
        Assert.Equal(matrix, material.GetMatrix("_Emitter"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.Equal([Vector4.One, Vector4.UnitX], material.GetVectorArray("_Attractor"));
        Assert.Equal([1f, 2f], material.GetFloatArray("_Strength"));
        Assert.Equal([matrix], material.GetMatrixArray("_Bones"));
        Assert.True(material.HasProperty("_Bones"));
        Assert.False(material.HasProperty("_Nothing"));
        // A matrix that was never set reads as identity, not as all zeros.
        Assert.Equal(Matrix4x4.Identity, material.GetMatrix("_Nothing"));
    }

    [Fact]
    public void Keywords_AndQueue_FollowTheShaderUntilSet_AndACopyIsIndependent()
    {
        var material = new Material(TestShader);
        Assert.Equal(3000, material.RenderQueue);

        material.EnableKeyword("TRAILS");
        // Enabling twice and disabling once must leave the keyword off: keywords are held as a
        // set, not counted.
        material.EnableKeyword("TRAILS");
        material.RenderQueue = 3100;
        // Copied while TRAILS is still on, so the disable that follows shows whether the two share
        // their keywords.
        var copy = new Material(material);
        material.DisableKeyword("TRAILS");

        Assert.Empty(material.ShaderKeywords);
        Assert.Equal(["TRAILS"], copy.ShaderKeywords);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Same(TestShader, copy.Shader);
    }

    [Fact]
    public void MissingShader_IsLoggedOnce_AndTheMaterialKeepsItsName()
    {
        // The capture has to be in place before the first lookup, or the one warning would be
        // missed.
        using var log = new LogCapture();

        var first = new Material("Tests/NoSuchShader");
        var second = new Material("Tests/NoSuchShader");

        Assert.Null(first.Shader);
        Assert.Null(Shader.Find("Tests/NoSuchShader"));
        Assert.Equal("Tests/NoSuchShader", second.ShaderName);
        // Two materials and a direct Find ask for the same missing name, yet only one warning is
        // logged.
        Assert.Single(log.Warnings, w => w.Contains("[Tests/NoSuchShader]", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_GivesOneShaderPerName_WithWhatItsFileDeclares()
    {
        var shader = Shader.Find("Tests/Material")!;

        Assert.Same(TestShader, shader);
        Assert.Equal(1, shader.PassCount);
        Assert.Equal(["TRAILS", "MESH"], shader.Keywords);
        // The source declares no light mode, so the pass reports the default, "Always".
        Assert.Equal("Always", shader.GetLightMode(0));
    }

    [Theory]
    [InlineData("Hidden/BlitCopy")]
    [InlineData("Hidden/CameraDepth")]
    [InlineData("Hidden/CameraDepthNormals")]
    public void EngineShaderFiles_AreFoundByTheNameTheyDeclare(string name)
    {
        // No test in this class registers these names, so Find has to get them from the engine's
        // own shader files.
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal(1, shader.PassCount);
        Assert.True(shader.IsSupported);
    }

    [Fact]
    public void GlobalValues_ReadBack_AndAnUnsetOneIsItsDefault()
    {
        var texture = new Texture2D(1, 1);
        // Global values are static on Shader and outlast the test, so a test that expects an unset
        // global needs a name nobody sets.
        Shader.SetGlobalTexture("_GlobalPositions", texture);
        Shader.SetGlobalMatrix("_ViewProjInv", Matrix4x4.CreateScale(2f));

        Assert.Same(texture, Shader.GetGlobalTexture("_GlobalPositions"));
        Assert.Equal(Matrix4x4.CreateScale(2f), Shader.GetGlobalMatrix("_ViewProjInv"));
        Assert.Null(Shader.GetGlobalTexture("_NotSet"));
    }
}
