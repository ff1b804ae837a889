/*
 * Times one simulation step as a shader pass against the same step as a plain loop. Run lets
 * HiddenWindow set up the GL context and call Compare, which seeds a texture and an array with the
 * same vectors, has Check compare one step of each, and hands two delegates to Measure.Ratio. Each
 * delegate swaps its own source and target after a step, so every call advances the result of the
 * one before.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Bench;

/// <summary>
/// One simulation-style full-screen pass over a 1024 × 1024 RGBA32F render texture (read one
/// texture, write the other, waited for until the GPU has finished) against the same arithmetic
/// on one CPU thread over two reused arrays of vectors. Needs a display (xvfb-run).
/// </summary>
internal sealed class GpuPassBenchmark : IBenchmark
{
    private const int Size = 1024;
    /// <summary>
    /// Source spells the same 0.016 out as a literal, so the two must change together.
    /// </summary>
    private const float Step = 0.016f;

    private const string Source = """
        @shader "Bench/Advance"
        @pass
        @fragment
        uniform sampler2D _MainTex;
        out vec4 next;
        void main()
        {
            vec4 p = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
            vec3 v = vec3(sin(p.y * 1.3), cos(p.z * 0.7), sin(p.x * 0.5));
            next = vec4(p.xyz + v * 0.016, p.w * 0.99 + 0.01);
        }
        """;

    public string Name => "gpu-pass";

    public double Run() => HiddenWindow.Run(Compare);

    private static double Compare(Player _, GpuDevice device)
    {
        var material = new Material(ShaderLibrary.Add(Source, "gpu-pass"));
        var start = new Texture2D(Size, Size, TextureFormat.RGBAFloat, mipChain: false);
        var cpuFrom = new Vector4[Size * Size];
        var cpuTo = new Vector4[Size * Size];
        var colors = new Color[Size * Size];
        var random = new System.Random(1234);
        for (var i = 0; i < colors.Length; i++)
        {
            // W starts at 1 and stays there up to rounding, as 1 * 0.99 + 0.01 is 1 again.
            cpuFrom[i] = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1f);
            colors[i] = new Color(cpuFrom[i].X, cpuFrom[i].Y, cpuFrom[i].Z, cpuFrom[i].W);
        }

        start.SetPixels(colors);
        start.Apply();
        var a = new RenderTexture(Size, Size, 0, RenderTextureFormat.ARGBFloat) { FilterMode = FilterMode.Point };
        var b = new RenderTexture(Size, Size, 0, RenderTextureFormat.ARGBFloat) { FilterMode = FilterMode.Point };
        Graphics.CopyTexture(start, a);
        // Check draws into b and leaves a and cpuFrom as they were, so the timed steps still start
        // from the seed.
        Check(a, b, material, cpuFrom);

        var ratio = Measure.Ratio(
            () =>
            {
                Graphics.Blit(a, b, material, 0);
                // Blit only queues the work; without Finish the timer could stop before the GPU
                // had drawn.
                device.Gl.Finish();
                (a, b) = (b, a);
            },
            () =>
            {
                Advance(cpuFrom, cpuTo);
                (cpuFrom, cpuTo) = (cpuTo, cpuFrom);
            },
            iterations: 2,
            rounds: 15);
        start.Release();
        a.Release();
        b.Release();
        return ratio;
    }

    private static void Advance(Vector4[] from, Vector4[] to)
    {
        for (var i = 0; i < from.Length; i++)
        {
            var p = from[i];
            var v = new Vector3(MathF.Sin(p.Y * 1.3f), MathF.Cos(p.Z * 0.7f), MathF.Sin(p.X * 0.5f));
            to[i] = new Vector4(new Vector3(p.X, p.Y, p.Z) + (v * Step), (p.W * 0.99f) + 0.01f);
        }
    }

    // Both sides must compute the same thing, or the figure compares different work.
    private static void Check(RenderTexture a, RenderTexture b, Material material, Vector4[] cpu)
    {
        Graphics.Blit(a, b, material, 0);
        var gpu = b.GetPixels();
        var expected = new Vector4[cpu.Length];
        Advance(cpu, expected);
        // A stride of 4099 is four rows and three columns of 1024, so the 256 texels compared fall
        // in different rows and columns.
        for (var i = 0; i < cpu.Length; i += 4099)
        {
            var g = gpu[i];
            // Sine and cosine may round differently on the GPU, so a small distance over all four
            // components passes.
            if (Vector4.Distance(new Vector4(g.R, g.G, g.B, g.A), expected[i]) > 1e-4f)
            {
                throw new InvalidOperationException("The GPU pass and the CPU loop disagree at texel " + i + "; the figure would be meaningless.");
            }
        }
    }
}
