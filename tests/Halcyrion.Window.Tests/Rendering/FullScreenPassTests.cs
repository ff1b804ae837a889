/*
 * Runs small fragment shaders over whole render targets on a GPU device and compares the texels
 * read back with values worked out on the CPU. Each test opens its GpuWindow before making any
 * shader or texture, draws or copies through Graphics, then calls GetPixels, whose array holds
 * texel (x, y) at y * width + x. Targets wrapped in Owned are released before the window closes
 * because using declarations unwind in reverse; the rest are released by hand. AssertClose is the
 * tolerant comparison, which MaterialPassTests borrows too.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class FullScreenPassTests
{
    [Theory]
    [InlineData(RenderTextureFormat.ARGBFloat)]
    [InlineData(RenderTextureFormat.ARGBHalf)]
    public void Pass_IntoAFloatRenderTexture_WritesItsValuesExactly(RenderTextureFormat format)
    {
        using var window = new GpuWindow();
        // A half float cannot hold these constants, so the expected value takes the same rounding:
        // 1/3 becomes about 0.33325, and -12345.678 becomes -12344, as neighbouring halves are 8
        // apart at that size.
        static float Stored(float value, RenderTextureFormat format) => format == RenderTextureFormat.ARGBHalf ? (float)(Half)value : value;
        var shader = GpuWindow.FragmentShader("Tests/Exact", """
            out vec4 color;
            void main() { color = vec4(gl_FragCoord.x * 2.0, gl_FragCoord.y - 0.5, 1.0 / 3.0, -12345.678); }
            """);
        using var target = new Owned<RenderTexture>(new RenderTexture(8, 4, 0, format) { FilterMode = FilterMode.Point });

        // The source is null because the shader depends only on gl_FragCoord and constants.
        Graphics.Blit(null, target.Value, new Material(shader), 0);

        var pixels = target.Value.GetPixels();
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                // gl_FragCoord lies at pixel centres, so x = 3 gives 3.5 * 2 = 7 and row 2 gives
                // 2.5 - 0.5 = 2. The comparison is exact, so clamping to 0..1 or a flipped row
                // order would fail.
                Assert.Equal(new Color((x + 0.5f) * 2f, y, Stored(1f / 3f, format), Stored(-12345.678f, format)), pixels[(y * 8) + x]);
            }
        }
    }

    [Fact]
    public void PingPong_ThirtyStepsAcrossTwoTextures_FollowsTheCpuReference()
    {
        using var window = new GpuWindow();
        const int size = 16;
        // texelFetch reads the texel under the fragment with no filtering, so each texel evolves
        // alone and the CPU loop can follow it by index.
        var step = new Material(GpuWindow.FragmentShader("Tests/Step", """
            uniform sampler2D _MainTex;
            uniform float _Gain;
            out vec4 color;
            void main()
            {
                ivec2 texel = ivec2(gl_FragCoord.xy);
                vec4 v = texelFetch(_MainTex, texel, 0);
                color = v * _Gain + vec4(0.5, -0.25, float(texel.x), v.x * 0.001);
            }
            """));
        step.SetFloat("_Gain", 0.9f);
        var start = new Texture2D(size, size, TextureFormat.RGBAFloat, mipChain: false);
        var expected = Enumerable.Range(0, size * size).Select(i => new Color(i, -i, i * 0.5f, 1f)).ToArray();
        start.SetPixels(expected);
        start.Apply();
        using var a = new Owned<RenderTexture>(GpuWindow.FloatTarget(size, size));
        using var b = new Owned<RenderTexture>(GpuWindow.FloatTarget(size, size));
        // Seeds the first texture of the pair; b needs no content, since the first step overwrites
        // it.
        Graphics.CopyTexture(start, a.Value);

        // A pass must not sample the texture it draws into, so the two swap roles after each step
        // and from holds the newest result.
        var (from, to) = (a.Value, b.Value);
        for (var i = 0; i < 30; i++)
        {
            Graphics.Blit(from, to, step, 0);
            (from, to) = (to, from);
            for (var t = 0; t < expected.Length; t++)
            {
                var v = expected[t];
                // Alpha uses the red from before this step, as v.x does in the shader, and t %
                // size is the texel's column. Texel 17 starts at (17, -17, 8.5, 1) and becomes
                // (15.8, -15.55, 8.65, 0.917).
                expected[t] = new Color((v.R * 0.9f) + 0.5f, (v.G * 0.9f) - 0.25f, (v.B * 0.9f) + (t % size), (v.A * 0.9f) + (v.R * 0.001f));
            }
        }

        // The last swap has already happened, so the final step's output is in from; after an even
        // 30 steps that is a again.
        var pixels = from.GetPixels();
        for (var t = 0; t < expected.Length; t++)
        {
            AssertClose(expected[t], pixels[t]);
        }

        start.Release();
    }

    [Fact]
    public void OnePass_IntoSeveralTargets_FillsEachFromItsOwnOutput()
    {
        using var window = new GpuWindow();
        var material = new Material(GpuWindow.FragmentShader("Tests/Three outputs", """
            layout(location = 0) out vec4 first;
            layout(location = 1) out vec4 second;
            layout(location = 2) out vec4 third;
            void main() { first = vec4(1.0, 2.0, 3.0, 4.0); second = vec4(-1.0); third = vec4(gl_FragCoord.x); }
            """));
        RenderTexture[] targets = [GpuWindow.FloatTarget(4, 4), GpuWindow.FloatTarget(4, 4), GpuWindow.FloatTarget(4, 4)];

        // The shader output at location n lands in targets[n], so the order of this array must
        // match the layout numbers.
        Graphics.BlitMultiTarget(null, targets, material);

        Assert.All(targets[0].GetPixels(), p => Assert.Equal(new Color(1f, 2f, 3f, 4f), p));
        Assert.All(targets[1].GetPixels(), p => Assert.Equal(new Color(-1f, -1f, -1f, -1f), p));
        // Index 2 is the third texel of the first row, whose centre is at x = 2.5.
        Assert.Equal(2.5f, targets[2].GetPixels()[2].R);
        Array.ForEach(targets, static t => t.Release());
    }

    [Fact]
    public void ThreeDimensionalTexture_IsSampledAtEachTexel()
    {
        using var window = new GpuWindow();
        var volume = new Texture3D(2, 2, 2, TextureFormat.RGBAFloat, mipChain: false) { FilterMode = FilterMode.Point };
        var values = Enumerable.Range(0, 8).Select(i => new Color(i * 10f, i, -i, 1f)).ToArray();
        volume.SetPixels(values);
        volume.Apply();
        // Turns column i into the centre of one texel, with x running fastest, then y, then z. For
        // i = 5 the texel is (1, 0, 1) and the coordinate (0.75, 0.25, 0.75), so the eight output
        // pixels come out in the order of the values array.
        var material = new Material(GpuWindow.FragmentShader("Tests/Volume", """
            uniform sampler3D _Volume;
            out vec4 color;
            void main()
            {
                int i = int(gl_FragCoord.x);
                vec3 at = (vec3(i % 2, (i / 2) % 2, i / 4) + 0.5) / 2.0;
                color = texture(_Volume, at);
            }
            """));
        material.SetTexture("_Volume", volume);
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(8, 1));

        Graphics.Blit(null, target.Value, material, 0);

        Assert.Equal(values, target.Value.GetPixels());
        volume.Release();
    }

    [Fact]
    public void TextureUniforms_AreBoundAgainOnEveryPass()
    {
        using var window = new GpuWindow();
        // Weighting _A by ten makes the result show which texture sat in which sampler.
        var read = new Material(GpuWindow.FragmentShader("Tests/Two samplers", """
            uniform sampler2D _A;
            uniform sampler2D _B;
            out vec4 color;
            void main() { color = texelFetch(_A, ivec2(0), 0) * 10.0 + texelFetch(_B, ivec2(0), 0); }
            """));
        var fill = new Material(GpuWindow.FragmentShader("Tests/Fill", "uniform vec4 _Value;\nout vec4 color;\nvoid main() { color = _Value; }"));
        using var one = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));
        using var two = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));
        using var result = new Owned<RenderTexture>(GpuWindow.FloatTarget(1, 1));
        fill.SetVector("_Value", new(1f, 1f, 1f, 1f));
        Graphics.Blit(null, one.Value, fill, 0);
        // The same material is drawn again with a new value, so each Blit has to take up the
        // uniform as it stands at that moment.
        fill.SetVector("_Value", new(2f, 2f, 2f, 2f));
        Graphics.Blit(null, two.Value, fill, 0);

        read.SetTexture("_A", one.Value);
        read.SetTexture("_B", two.Value);
        Graphics.Blit(null, result.Value, read, 0);
        // Read now, because the second pass draws over the same target.
        var first = result.Value.GetPixels()[0].R;
        // Only the textures change places. Fresh bindings give 2 * 10 + 1 = 21, while bindings
        // kept from the pass before would give 12 again.
        read.SetTexture("_A", two.Value);
        read.SetTexture("_B", one.Value);
        Graphics.Blit(null, result.Value, read, 0);

        Assert.Equal((12f, 21f), (first, result.Value.GetPixels()[0].R));
    }

    [Fact]
    public void FilterAndWrapModes_OfEachTexture_AreSampledAsSet()
    {
        using var window = new GpuWindow();
        Texture2D BlackWhite(FilterMode filter, TextureWrapMode wrap)
        {
            var texture = new Texture2D(2, 1) { FilterMode = filter, WrapMode = wrap };
            texture.SetPixels([Color.Black, Color.White]);
            texture.Apply();
            return texture;
        }

        // Columns 0 and 1 sample the sharp texture, 2 and 3 the smooth one, each at u = 0.5 and u
        // = 1.25. Point with Repeat picks the white texel at 0.5 and wraps 1.25 to 0.25, which is
        // black. Bilinear with Clamp mixes both texels to 0.5 and holds 1.25 at the white edge.
        var material = new Material(GpuWindow.FragmentShader("Tests/Sampling", """
            uniform sampler2D _Sharp;
            uniform sampler2D _Smooth;
            out vec4 color;
            void main()
            {
                int i = int(gl_FragCoord.x);
                float u = (i % 2 == 0) ? 0.5 : 1.25;
                color = i < 2 ? texture(_Sharp, vec2(u, 0.5)) : texture(_Smooth, vec2(u, 0.5));
            }
            """));
        var sharp = BlackWhite(FilterMode.Point, TextureWrapMode.Repeat);
        var smooth = BlackWhite(FilterMode.Bilinear, TextureWrapMode.Clamp);
        material.SetTexture("_Sharp", sharp);
        material.SetTexture("_Smooth", smooth);
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(4, 1));

        Graphics.Blit(null, target.Value, material, 0);

        var red = target.Value.GetPixels().Select(p => p.R).ToArray();
        Assert.Equal(1f, red[0]);
        Assert.Equal(0f, red[1]);
        // Compared to two decimals only, since GPUs blend filtered texels with weights of limited
        // precision.
        Assert.Equal(0.5f, red[2], 2);
        Assert.Equal(1f, red[3]);
        sharp.Release();
        smooth.Release();
    }

    [Fact]
    public void CopyTexture_BetweenFloatAndByteTextures_CarriesTheTexels()
    {
        using var window = new GpuWindow();
        var bytes = new Texture2D(2, 1);
        // Byte values map to fractions of 255: 51 reads back as 0.2 and 102 as 0.4.
        bytes.Pixels[0] = new Color32(255, 0, 51, 255);
        bytes.Pixels[1] = new Color32(0, 102, 0, 0);
        using var floats = new Owned<RenderTexture>(GpuWindow.FloatTarget(2, 1));
        using var back = new Owned<RenderTexture>(new RenderTexture(2, 1, 0) { FilterMode = FilterMode.Point });

        Graphics.CopyTexture(bytes, floats.Value);
        Graphics.CopyTexture(floats.Value, back.Value);

        var copied = floats.Value.GetPixels();
        AssertClose(new Color(1f, 0f, 0.2f, 1f), copied[0]);
        AssertClose(new Color(0f, 0.4f, 0f, 0f), copied[1]);
        // The second copy is held to what the first one stored, so the way back must lose nothing.
        Assert.Equal(copied, back.Value.GetPixels());
        // A 4 by 4 destination does not match the 2 by 1 source, and the copy must refuse it.
        Assert.Throws<ArgumentException>(() => Graphics.CopyTexture(bytes, new RenderTexture(4, 4, 0)));
        bytes.Release();
    }

    internal static void AssertClose(Color expected, Color actual)
    {
        // The tolerance is 1e-5 absolute up to magnitude 1 and relative above it: an expected 200
        // may be off by 0.002, an expected 0.2 by 0.00001.
        static void Close(float e, float a) => Assert.True(MathF.Abs(e - a) <= 1e-5f * MathF.Max(1f, MathF.Abs(e)), "expected " + e + ", read " + a);
        Close(expected.R, actual.R);
        Close(expected.G, actual.G);
        Close(expected.B, actual.B);
        Close(expected.A, actual.A);
    }
}
