/*
 * Checks how materials become draws: keyword variants, blend factors taken from properties,
 * shaders that are missing or fail to compile, and the lifetime of GPU objects. The tests draw
 * into small targets and then look at pixels, at collected log lines, or at the counters
 * CompileCount and LiveObjectCount. Setup order matters: LogLines has to subscribe before the draw
 * that logs, and a variant collection has to be registered before the window opens. The private
 * Blend method is the CPU model that the blend test compares against.
 */
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class MaterialPassTests
{
    /// <summary>
    /// Writes _Value unchanged, so a test controls exactly which colour leaves the fragment stage.
    /// </summary>
    private const string Fill = "uniform vec4 _Value;\nout vec4 color;\nvoid main() { color = _Value; }";

    [Fact]
    public void KeywordVariant_IsCompiledOnce_AndReused()
    {
        using var window = new GpuWindow();
        var shader = GpuWindow.FragmentShader("Tests/Keyed", """
            out vec4 color;
            void main()
            {
            #ifdef RED
                color = vec4(1.0, 0.0, 0.0, 1.0);
            #else
                color = vec4(0.0, 0.0, 1.0, 1.0);
            #endif
            }
            """, "@keywords RED\n");
        var material = new Material(shader);
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));
        Color Draw()
        {
            Graphics.Blit(null, target.Value, material, 0);
            return target.Value.GetPixels()[0];
        }

        material.EnableKeyword("RED");
        material.EnableKeyword("UNDECLARED");
        var red = Draw();
        Draw();
        // Variants belong to the shader, so a second material with the same keyword has to reuse
        // the one already compiled.
        var other = new Material(shader);
        other.EnableKeyword("RED");
        Graphics.Blit(null, target.Value, other, 0);
        // Taken before the blue draw, so it covers three red draws from two materials, which
        // together may cost one compile.
        var afterRed = shader.Variants!.CompileCount;
        material.DisableKeyword("RED");
        var blue = Draw();
        material.EnableKeyword("RED");
        Draw();

        Assert.Equal(new Color(1f, 0f, 0f, 1f), red);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), blue);
        Assert.Equal(1, afterRed);
        // One compile with RED and one without; switching RED back on finds the first variant
        // again.
        Assert.Equal(2, shader.Variants.CompileCount);
    }

    [Theory]
    [InlineData(BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha)]
    [InlineData(BlendMode.One, BlendMode.One)]
    [InlineData(BlendMode.DstColor, BlendMode.One)]
    [InlineData(BlendMode.One, BlendMode.OneMinusSrcAlpha)]
    [InlineData(BlendMode.DstColor, BlendMode.OneMinusSrcAlpha)]
    [InlineData(BlendMode.One, BlendMode.Zero)]
    [InlineData(BlendMode.Zero, BlendMode.SrcColor)]
    [InlineData(BlendMode.OneMinusDstColor, BlendMode.OneMinusSrcColor)]
    [InlineData(BlendMode.DstAlpha, BlendMode.OneMinusDstAlpha)]
    [InlineData(BlendMode.SrcAlphaSaturate, BlendMode.One)]
    public void BlendFactors_FromIntProperties_MixAsTheEngineNumbersSay(BlendMode src, BlendMode dst)
    {
        using var window = new GpuWindow();
        var fill = new Material(GpuWindow.FragmentShader("Tests/Fill", Fill));
        // The factors are named by property, so the pass looks them up in the material, where they
        // arrive as the integer values of BlendMode.
        var blend = new Material(ShaderLibrary.Add("@shader \"Tests/Blend\"\n@pass\n@blend [_Src] [_Dst]\n@fragment\n" + Fill + "\n", "blend"));
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));
        // The two alphas and all matching channels differ, so mixing up source and destination
        // changes the expected colour.
        var destination = new Color(0.2f, 0.4f, 0.6f, 0.3f);
        var source = new Color(0.5f, 0.25f, 0.75f, 0.6f);
        fill.SetColor("_Value", destination);
        blend.SetColor("_Value", source);
        blend.SetInt("_Src", (int)src);
        blend.SetInt("_Dst", (int)dst);

        Graphics.Blit(null, target.Value, fill, 0);
        Graphics.Blit(null, target.Value, blend, 0);

        FullScreenPassTests.AssertClose(Blend(source, destination, src, dst), target.Value.GetPixels()[0]);
    }

    [Fact]
    public void MissingShader_IsLoggedOnce_AndItsPassesDrawNothing()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var fill = new Material(GpuWindow.FragmentShader("Tests/Fill", Fill));
        fill.SetColor("_Value", new Color(0.25f, 0.5f, 0.75f, 1f));
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(2, 2));
        // Gives the target a known colour, so that a later pass that draws or clears anything
        // would show.
        Graphics.Blit(null, target.Value, fill, 0);

        var missing = new Material("Tests/Not in the library");
        Graphics.Blit(null, target.Value, missing, 0);
        // A second material with the same missing name: the message must appear once per shader
        // name, not once per material or draw.
        Graphics.Blit(null, target.Value, new Material("Tests/Not in the library"));

        Assert.All(target.Value.GetPixels(), p => Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), p));
        Assert.Single(log.Lines, l => l.Contains("[Tests/Not in the library]", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenVariant_IsLoggedOnce_AndDrawsNothing()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        // The undeclared identifier makes the GLSL compile fail when the variant is first needed.
        var broken = new Material(GpuWindow.FragmentShader("Tests/Broken", "out vec4 color;\nvoid main() { color = undefinedThing; }"));
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));

        Graphics.Blit(null, target.Value, broken, 0);
        // Drawn twice to show that the failure is remembered and not compiled and logged again.
        Graphics.Blit(null, target.Value, broken, 0);

        Assert.Single(log.Lines, l => l.Contains("[Tests/Broken]", StringComparison.Ordinal));
        Assert.False(broken.Shader!.IsSupported);
    }

    [Fact]
    public void VariantCollection_FromResources_IsCompiledWhenTheWindowOpens()
    {
        var shader = GpuWindow.FragmentShader("Tests/Warmed", "out vec4 color;\nvoid main() { color = vec4(WARM); }", "@keywords WARM\n");
        using var player = new TestPlayer();
        // Must be registered before the host below is created, because opening the window is what
        // reads the list. Each entry is a shader name, a bar and its keywords.
        EngineResources.Register(ShaderVariantCollection.ResourcePath, new TextAsset("# warmed at start\nTests/Warmed | WARM\n"));
        using var host = new Engine.Window.WindowHost(player.Player, new Engine.Window.WindowOptions { Width = 64, Height = 64, Hidden = true });

        // Nothing has been drawn yet, so this one compile can only come from opening the window.
        Assert.Equal(1, shader.Variants?.CompileCount);
        var collection = new ShaderVariantCollection();
        collection.Add(shader, "WARM");
        // The variant already exists, so warming it again must leave the count at 1.
        collection.WarmUp();
        Assert.True(collection.IsWarmedUp);
        Assert.Equal(1, shader.Variants?.CompileCount);
    }

    [Fact]
    public void EveryGpuObject_IsFreedByItsOwner_AndTheRestWhenTheWindowCloses()
    {
        // Declared outside the using block so that its count can still be read once the window has
        // closed.
        GpuDevice device;
        using (var window = new GpuWindow())
        {
            device = window.Device;
            var baseline = device.LiveObjectCount;
            var material = new Material(GpuWindow.FragmentShader("Tests/Sample", "uniform sampler2D _MainTex;\nin vec2 uv;\nout vec4 color;\nvoid main() { color = texture(_MainTex, uv); }"));
            var texture = new Texture2D(4, 4);
            var target = new RenderTexture(4, 4, 24);
            var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] };
            mesh.SetTriangles([0, 1, 2]);
            var holder = new SceneObject(window.Player, "holder");
            holder.AddComponent<Engine.Components.MeshFilter>().SharedMesh = mesh;
            holder.AddComponent<Engine.Components.MeshRenderer>().SharedMaterial = material;
            var camera = new SceneObject(window.Player, "camera").AddComponent<Camera>();
            camera.TargetTexture = target;
            camera.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;

            // GPU objects appear on use: this pass needs the texture and the target, and the
            // camera's render below needs the mesh and the prepass targets. Both must run before
            // inUse is read.
            Graphics.Blit(texture, target, material, 0);
            camera.Render();
            var inUse = device.LiveObjectCount;
            texture.Release();
            target.Release();
            mesh.Release();
            window.Player.Destroy(camera.SceneObject);
            // A frame runs before the count, so that releases following from the destroyed camera
            // are included.
            window.Player.RunFrames(1);

            // The texture's copy, the target's framebuffer with its colour and depth, the mesh's
            // buffers, and the camera's two prepass targets of three each. What stays belongs to
            // the device and the shaders (the quad, compiled variants) until the window closes.
            Assert.Equal(1 + 3 + 1 + 6, inUse - device.LiveObjectCount);
            Assert.True(device.LiveObjectCount > baseline);
        }

        Assert.Equal(0, device.LiveObjectCount);
    }

    /// <summary>
    /// Works out source * factor + destination * factor for each channel, without clamping, because
    /// the target stores floats.
    /// </summary>
    private static Color Blend(Color s, Color d, BlendMode src, BlendMode dst)
    {
        // The last arm stands for OneMinusSrcAlpha and also catches every mode not listed, so a
        // new test row with another mode needs its own arm here. SrcAlphaSaturate is the one
        // factor that depends on the channel: min(0.6, 1 - 0.3) = 0.6 for colour, but 1 for alpha.
        static float Factor(BlendMode mode, Color s, Color d, float sc, float dc, bool alpha) => mode switch
        {
            BlendMode.Zero => 0f,
            BlendMode.One => 1f,
            BlendMode.DstColor => dc,
            BlendMode.SrcColor => sc,
            BlendMode.OneMinusDstColor => 1f - dc,
            BlendMode.SrcAlpha => s.A,
            BlendMode.OneMinusSrcColor => 1f - sc,
            BlendMode.DstAlpha => d.A,
            BlendMode.OneMinusDstAlpha => 1f - d.A,
            BlendMode.SrcAlphaSaturate => alpha ? 1f : MathF.Min(s.A, 1f - d.A),
            _ => 1f - s.A,
        };
        float Channel(float sc, float dc, bool alpha) => (sc * Factor(src, s, d, sc, dc, alpha)) + (dc * Factor(dst, s, d, sc, dc, alpha));
        return new Color(Channel(s.R, d.R, false), Channel(s.G, d.G, false), Channel(s.B, d.B, false), Channel(s.A, d.A, true));
    }
}
