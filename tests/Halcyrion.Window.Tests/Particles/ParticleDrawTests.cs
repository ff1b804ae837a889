/*
 * Draws particle effects into a small render texture and judges them by the pixels read back. One
 * test runs the particle types and looks for many colours, one compares a single particle's
 * blended colour with exact numbers, and one checks that a size curve can hide or show the
 * particles. Each sets up the effect while its object is inactive, activates it, gives its
 * material a colour texture, then steps the player and renders the camera. Rainbow and Tetrahedron
 * supply the colours and the mesh.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using Halcyrion.Window.Tests.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Window.Tests.Particles;

public sealed class ParticleDrawTests
{
    /// <summary>
    /// The first nine rows each bring a different particle type; the last two repeat Billboard
    /// under other light modes.
    /// </summary>
    public static TheoryData<ParticleType, ZEZUdavirezBlendMode, LightMode> Kinds => new()
    {
        { ParticleType.Point, ZEZUdavirezBlendMode.Additive, LightMode.Off },
        { ParticleType.Triangle, ZEZUdavirezBlendMode.Additive, LightMode.Off },
        { ParticleType.Billboard, ZEZUdavirezBlendMode.Alpha, LightMode.Off },
        { ParticleType.HorizontalBillboard, ZEZUdavirezBlendMode.Additive, LightMode.Off },
        { ParticleType.VerticalBillboard, ZEZUdavirezBlendMode.Alpha, LightMode.Off },
        { ParticleType.StretchedTail, ZEZUdavirezBlendMode.Additive, LightMode.Off },
        { ParticleType.StretchedBillboard, ZEZUdavirezBlendMode.Premultiplied, LightMode.Off },
        { ParticleType.Mesh, ZEZUdavirezBlendMode.Opaque, LightMode.Standard },
        { ParticleType.Trails, ZEZUdavirezBlendMode.Additive, LightMode.Off },
        { ParticleType.Billboard, ZEZUdavirezBlendMode.Alpha, LightMode.Standard },
        { ParticleType.Billboard, ZEZUdavirezBlendMode.Additive, LightMode.Refraction },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryParticleType_DrawsItsParticlesInManyColours(ParticleType type, ZEZUdavirezBlendMode blend, LightMode light)
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        using var colours = new Owned<Texture2D>(Rainbow());
        var system = new SceneObject(window.Player, "Effect");
        system.SetActive(false);
        var fx = system.AddComponent<ZEZUdavirezUystem>();
        (fx.bufferWidth, fx.bufferHeight) = (64, 32);
        fx.particleType = type;
        fx.blendMode = blend;
        fx.lightMode = light;
        fx.meshParticle = Tetrahedron();
        fx.startSize = new FloatCurveBundle(0.3f, 0.6f) { mode = ValueMode.RandomTwoValues };
        fx.startLifetime = new FloatCurveBundle(1f, 3f) { mode = ValueMode.RandomTwoValues };
        fx.param2 = 35f;
        fx.gravity.value = 0.2f;
        if (type == ParticleType.Trails)
        {
            // An id is a whole trail here: a few a second, or every trail restarts each frame.
            fx.emissionRate.value1 = 20f;
            fx.AddBurst(8, 9, 0f, 1f, false);
        }
        else
        {
            fx.AddBurst(400, 401, 0f, 1f, false);
        }

        system.SetActive(true);
        // The texture is set after activation, once particleMaterial is there to receive it.
        fx.particleMaterial!.SetTexture("_ColorOverLifetime", colours.Value);

        using var target = new Owned<RenderTexture>(new RenderTexture(160, 120, 24, RenderTextureFormat.ARGB32));
        var camera = new SceneObject(window.Player, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1f, -9f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 4f));
        camera.TargetTexture = target.Value;
        camera.BackgroundColor = Color.Black;
        // 40 frames are about 0.67 seconds, shorter than the minimum lifetime of one second, so
        // the burst is still alive when the camera renders.
        window.Player.RunFrames(40, 1f / 60f);
        camera.Render();

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        var pixels = target.Value.GetPixels().Select(p => ((int)(p.R * 255f), (int)(p.G * 255f), (int)(p.B * 255f))).ToArray();
        var lit = pixels.Count(p => p.Item1 + p.Item2 + p.Item3 > 30);
        // Dropping the low three bits leaves 32 levels a channel, so near shades count once: 248
        // and 255 both become 31. The count then reflects clearly different colours rather than
        // slight shading.
        var distinct = pixels.Where(p => p.Item1 + p.Item2 + p.Item3 > 30).Select(p => (p.Item1 >> 3, p.Item2 >> 3, p.Item3 >> 3)).Distinct().Count();
        Assert.True(lit > 100, lit + " lit pixels");
        Assert.True(distinct > 20, distinct + " distinct colours");
    }

    [Theory]
    [InlineData(ZEZUdavirezBlendMode.Additive, 1f, 0.5f)]
    [InlineData(ZEZUdavirezBlendMode.Alpha, 0.75f, 0.25f)]
    [InlineData(ZEZUdavirezBlendMode.Subtractive, 0.75f, 0.25f)]
    [InlineData(ZEZUdavirezBlendMode.Premultiplied, 1f, 0.25f)]
    [InlineData(ZEZUdavirezBlendMode.Multiply, 0.75f, 0.25f)]
    [InlineData(ZEZUdavirezBlendMode.Opaque, 1f, 0f)]
    public void BlendMode_MixesAParticleWithWhatIsBehindIt(ZEZUdavirezBlendMode blend, float red, float green)
    {
        // A half-transparent red particle over a grey background.
        using var window = new GpuWindow();
        // A single texel gives the same colour wherever it is sampled, so neither the particle's
        // age nor its random value can change the result.
        using var colour = new Owned<Texture2D>(new Texture2D(1, 1, TextureFormat.RGBAFloat, mipChain: false));
        colour.Value.SetPixels([new Color(1f, 0f, 0f, 0.5f)]);
        colour.Value.Apply();
        var obj = new SceneObject(window.Player, "Effect");
        obj.SetActive(false);
        var fx = obj.AddComponent<ZEZUdavirezUystem>();
        (fx.bufferWidth, fx.bufferHeight) = (4, 4);
        fx.particleType = ParticleType.Billboard;
        fx.blendMode = blend;
        // Overlapping particles would blend twice: under Alpha a second layer would take red from
        // 0.75 to 0.875. Emission is therefore off and Emit asks for just one.
        fx.emissionRate.value1 = 0f;
        fx.startSpeed.value1 = 0f;
        // With zero speed and a size of 4, the particle stays in front of the camera and covers
        // the centre pixel.
        fx.startSize = new FloatCurveBundle(4f, 4f);
        fx.emitterShape = EmitterShape.Point;
        fx.Emit(1);
        obj.SetActive(true);
        fx.particleMaterial!.SetTexture("_ColorOverLifetime", colour.Value);

        using var target = new Owned<RenderTexture>(new RenderTexture(32, 32, 24, RenderTextureFormat.ARGB32));
        var camera = new SceneObject(window.Player, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -5f);
        camera.TargetTexture = target.Value;
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        window.Player.RunFrames(2, 1f / 60f);
        camera.Render();

        var centre = target.Value.GetPixels()[(16 * 32) + 16];
        // With red 1 at alpha 0.5 over grey 0.5, Alpha gives red 0.5 + 0.25 = 0.75 and green 0.25.
        // Premultiplied adds the full red, 1 + 0.25, which the target clamps to 1. The 0.01
        // tolerance covers 8-bit rounding, as one step is about 0.004.
        Assert.Equal(red, centre.R, 0.01f);
        Assert.Equal(green, centre.G, 0.01f);
        Assert.Equal(green, centre.B, 0.01f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void SizeCurve_BakedAsBezierSegments_ScalesTheParticles(float value, bool visible)
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        using var colours = new Owned<Texture2D>(Rainbow());
        var obj = new SceneObject(window.Player, "Effect");
        obj.SetActive(false);
        var fx = obj.AddComponent<ZEZUdavirezUystem>();
        (fx.bufferWidth, fx.bufferHeight) = (16, 16);
        fx.particleType = ParticleType.Billboard;
        fx.sizeOverLifetime.mode = CurveMode.Curve;
        fx.startSize.value1 = 0.5f;
        fx.AddBurst(200, 201, 0f, 1f, false);
        obj.SetActive(true);
        var material = fx.particleMaterial!;
        material.SetTexture("_ColorOverLifetime", colours.Value);

        // One flat segment at the value: a curve of two keys with zero tangents, baked at every step.
        fx.sizeOverLifetime.curve1 = AnimationCurve.Constant(0f, 1f, value);

        using var target = new Owned<RenderTexture>(new RenderTexture(64, 48, 24, RenderTextureFormat.ARGB32));
        var camera = new SceneObject(window.Player, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -8f);
        camera.TargetTexture = target.Value;
        camera.BackgroundColor = Color.Black;
        window.Player.RunFrames(10, 1f / 60f);
        camera.Render();

        // Shows that the material really took the curve path; with the curve ignored, the value 1
        // case could still light enough pixels to pass.
        Assert.True(material.IsKeywordEnabled("CURVE_SIZE"));
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        var lit = target.Value.GetPixels().Count(p => p.R + p.G + p.B > 0.1f);
        Assert.Equal(visible, lit > 20);
    }

    /// <summary>A colour texture whose hue runs along a particle's life and its steady random.</summary>
    private static Texture2D Rainbow()
    {
        const int size = 256;
        var texture = new Texture2D(size, size, TextureFormat.RGBAFloat, mipChain: false);
        var colours = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Hue runs from 0 up to just under 6 and depends on x + y, so a step along either
                // axis changes the colour and the pattern wraps at 256.
                var hue = ((x + y) % size) / (float)size * 6f;
                colours[(y * size) + x] = new Color(Channel(hue), Channel(hue + 2f), Channel(hue + 4f), 0.8f);
            }
        }

        texture.SetPixels(colours);
        texture.Apply();
        return texture;

        // Gives a ramp that is 1 near h = 0 and 0 from h = 2 to 4, wrapping at 6. At hue 0 the
        // three calls get 0, 2 and 4 and return 1, 0, 0, which is red; at hue 2 they return 0, 0,
        // 1, which is blue.
        static float Channel(float h) => Math.Clamp(MathF.Abs(((h % 6f) - 3f)) - 1f, 0f, 1f);
    }

    private static Mesh Tetrahedron()
    {
        var mesh = new Mesh { Vertices = [new(0, 1, 0), new(-1, -1, 1), new(1, -1, 1), new(0, -1, -1)] };
        // The origin lies inside the solid, so each corner's direction from it serves as an
        // outward normal shared by the faces that meet there.
        mesh.Normals = mesh.Vertices.Select(Vector3.Normalize).ToArray();
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2]);
        return mesh;
    }
}
