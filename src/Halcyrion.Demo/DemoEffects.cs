using System.Globalization;
using System.Numerics;
using System.Text;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Demo;

/// <summary>
/// The game scene's particle effects, in a row along the bottom of the window below the art:
/// a fountain (a cone with bursts and gravity, added), smoke (alpha-blended), trails, sparks in
/// a vector field, sparks bouncing off a collision plane, and rain bouncing off a ball that a
/// second camera sees from above. An orthographic camera shows them at 100 pixels per unit, the
/// window's centre at the origin; it clears depth only, so the window's background stays.
/// </summary>
internal static class DemoEffects
{
    /// <summary>Where the effects draw on a 1280 × 720 window, in pixels from the top left.</summary>
    internal static readonly Rect Region = new(40f, 430f, 1200f, 270f);

    private const float PixelsPerUnit = 100f;
    private static readonly float[] Columns = [-5.3f, -3.2f, -1.1f, 1.1f, 3.2f, 5.3f];

    public static void Create(Player player)
    {
        var camera = new SceneObject(player, "Effects Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Orthographic = true;
        camera.OrthographicSize = 360f / PixelsPerUnit;
        camera.ClearFlags = CameraClearFlags.Depth;
        var dot = SoftDot(32);

        Fountain(player, dot, new Vector3(Columns[0], -3.3f, 0f));
        Smoke(player, dot, new Vector3(Columns[1], -2.9f, 0f));
        Trails(player, dot, new Vector3(Columns[2], -2.5f, 0f));
        Swirl(player, dot, new Vector3(Columns[3], -2.3f, 0f));
        PlaneBounce(player, dot, new Vector3(Columns[4], -1.1f, 0f), -3.2f);
        DepthBounce(player, dot, new Vector3(Columns[5], -1.1f, 0f), new Vector3(Columns[5], -2.8f, 0f));
    }

    private static void Fountain(Player player, Texture2D dot, Vector3 at) => Add(player, dot, "Fountain", at, 64, 32, fx =>
    {
        // The cone opens along the emitter's +Z, turned here to point up.
        fx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        (fx.param1, fx.param2, fx.param3) = (0.05f, 12f, 0.3f);
        fx.emissionRate.value1 = 120f;
        fx.AddBurst(80, 120, 0f, 1f, false);
        fx.AddBurst(40, 60, 1f, 0.8f, false);
        fx.startSpeed = Between(4.5f, 5.5f);
        fx.startLifetime = Between(1.1f, 1.5f);
        fx.startSize = Between(0.12f, 0.22f);
        fx.gravity.value = 1f;
        fx.colorOverLifetime.gradient1 = Gradient((1f, 1f, 0.6f), (1f, 0.55f, 0.1f), (0.8f, 0.1f, 0.05f));
    });

    private static void Smoke(Player player, Texture2D dot, Vector3 at) => Add(player, dot, "Smoke", at, 32, 32, fx =>
    {
        fx.blendMode = ZEZUdavirezBlendMode.Alpha;
        fx.emitterShape = EmitterShape.Sphere;
        fx.param1 = 0.3f;
        fx.emissionRate.value1 = 90f;
        fx.startSpeed = Between(0.1f, 0.35f);
        fx.startLifetime = Between(2f, 3f);
        fx.startSize = Between(0.25f, 0.45f);
        fx.forceOverLifetime.value1 = new Vector3(0.1f, 0.35f, 0f);
        fx.colorOverLifetime.mode = ColorMode.RandomTwoGradients;
        fx.colorOverLifetime.gradient1 = Gradient((0.2f, 0.8f, 0.8f), (0.3f, 0.3f, 0.9f), (0.5f, 0.2f, 0.6f));
        fx.colorOverLifetime.gradient2 = Gradient((0.9f, 0.9f, 0.9f), (0.6f, 0.7f, 0.5f), (0.3f, 0.3f, 0.3f));
    });

    private static void Trails(Player player, Texture2D dot, Vector3 at) => Add(player, dot, "Trails", at, 32, 32, fx =>
    {
        fx.particleType = ParticleType.Trails;
        fx.emitterShape = EmitterShape.Sphere;
        fx.param1 = 0.1f;

        // One id is a whole trail: a few a second, so each lives out its lifetime.
        fx.emissionRate.value1 = 16f;
        fx.startSpeed = Between(0.8f, 1.2f);
        fx.startLifetime = Between(1.2f, 1.8f);
        fx.startSize = Between(0.06f, 0.1f);
        fx.gravity.value = 0.15f;
        fx.airResistance.value = 0.6f;
        fx.colorOverLifetime.gradient1 = Gradient((0.3f, 1f, 0.4f), (0.1f, 0.6f, 1f), (0.5f, 0.1f, 0.9f));
    });

    private static void Swirl(Player player, Texture2D dot, Vector3 at) => Add(player, dot, "Vector Field", at, 64, 64, fx =>
    {
        fx.emitterShape = EmitterShape.Box;
        (fx.param1, fx.param2, fx.param3) = (1.4f, 1.4f, 0.2f);
        fx.emissionRate.value1 = 500f;
        fx.startSpeed = Between(0.05f, 0.2f);
        fx.startLifetime = Between(1.5f, 2.5f);
        fx.startSize = Between(0.08f, 0.13f);
        fx.turbulenceType = TurbulenceType.VectorField;
        fx.fgaFile = SwirlField(8);
        fx.turbulenceAmplitude.value1 = new Vector3(2.5f, 2.5f, 2.5f);
        fx.turbulenceFrequency.value1 = new Vector3(1.6f, 1.6f, 1.6f);
        fx.Tightness = 2f;
        fx.useMaxVelocity = true;
        fx.maxVelocity.value = 0.6f;
        fx.colorOverLifetime.mode = ColorMode.RandomTwoGradients;
        fx.colorOverLifetime.gradient1 = Gradient((1f, 0.3f, 0.8f), (0.9f, 0.9f, 0.2f), (0.2f, 0.9f, 1f));
        fx.colorOverLifetime.gradient2 = Gradient((0.4f, 1f, 0.4f), (1f, 0.5f, 0.2f), (0.6f, 0.4f, 1f));
    });

    private static void PlaneBounce(Player player, Texture2D dot, Vector3 at, float floorHeight)
    {
        // A slab whose top is the plane, to show where the sparks bounce.
        Block(player, "Bounce Floor", new Vector3(at.X, floorHeight - 0.03f, 0f), new Vector3(1.8f, 0.06f, 0.6f), new Color(0.45f, 0.45f, 0.5f, 1f));
        var plane = new SceneObject(player, "Bounce Plane").Transform;
        plane.Position = new Vector3(at.X, floorHeight, 0f);
        Add(player, dot, "Plane Collision", at, 32, 32, fx =>
        {
            fx.emitterShape = EmitterShape.Sphere;
            fx.param1 = 0.1f;
            fx.emissionRate.value1 = 100f;
            fx.startSpeed = Between(0.4f, 1.2f);
            fx.startLifetime = Between(2.5f, 3f);
            fx.startSize = Between(0.08f, 0.13f);
            fx.gravity.value = 0.8f;
            fx.collisionType = CollisionType.Planes;
            fx.planes[0] = plane;
            fx.collisionDamping[0] = 0.35f;
            fx.colorOverLifetime.gradient1 = Gradient((0.6f, 1f, 1f), (0.2f, 0.6f, 1f), (1f, 0.4f, 0.7f));
        });
    }

    private static void DepthBounce(Player player, Texture2D dot, Vector3 at, Vector3 ball)
    {
        var sphere = new SceneObject(player, "Ball");
        sphere.Transform.Position = ball;
        sphere.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Sphere(0.6f);
        sphere.AddComponent<MeshRenderer>().SharedMaterial = Plain(new Color(0.5f, 0.42f, 0.35f, 1f));

        // The camera whose depth and normals the rain bounces off: it looks down on the ball into a
        // texture of its own, before the window's camera draws.
        var eye = new SceneObject(player, "Collision Camera").AddComponent<Camera>();
        eye.Transform.Position = ball + new Vector3(0f, 4f, -2f);
        eye.Transform.LookAt(ball);
        (eye.NearClipPlane, eye.FarClipPlane, eye.FieldOfView, eye.Depth) = (0.5f, 12f, 40f, -1f);
        eye.TargetTexture = new RenderTexture(128, 128, 24, RenderTextureFormat.ARGB32) { Name = "Collision Camera" };
        Add(player, dot, "Depth Collision", at, 32, 32, fx =>
        {
            fx.emitterShape = EmitterShape.Box;
            (fx.param1, fx.param2, fx.param3) = (1.1f, 0.1f, 0.3f);
            fx.emissionRate.value1 = 140f;
            fx.startSpeed = Between(0f, 0.1f);
            fx.startLifetime = Between(2f, 2.5f);
            fx.startSize = Between(0.08f, 0.12f);
            fx.gravity.value = 0.5f;
            fx.collisionType = CollisionType.Depth;
            fx.collisionCamera = eye;
            fx.depthCollisionDistance = 0.08f;
            fx.depthCollisionDamping = 0.5f;
            fx.dampingRandomness = 0.5f;
            fx.colorOverLifetime.gradient1 = Gradient((0.7f, 0.8f, 1f), (0.3f, 0.9f, 0.6f), (0.9f, 0.9f, 0.3f));
        });
    }

    private static void Add(Player player, Texture2D dot, string name, Vector3 at, int width, int height, Action<ZEZUdavirezUystem> configure)
    {
        var obj = new SceneObject(player, name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        var fx = obj.AddComponent<ZEZUdavirezUystem>();
        (fx.bufferWidth, fx.bufferHeight) = (width, height);
        fx.particleType = ParticleType.Billboard;
        fx.mainTexture = dot;
        configure(fx);
        obj.SetActive(true);
    }

    /// <summary>
    /// A vector-field file of <paramref name="side"/>³ vectors that turn about the field's z axis
    /// and lean upwards, written as the field files are: a nine-number header, then every number
    /// followed by a comma.
    /// </summary>
    private static TextAsset SwirlField(int side)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{side},{side},{side},-1,-1,-1,1,1,1,\n");
        for (var z = 0; z < side; z++)
        {
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    var (u, v) = (((x + 0.5f) / side) - 0.5f, ((y + 0.5f) / side) - 0.5f);
                    text.Append(CultureInfo.InvariantCulture, $"{-v:0.###},{u:0.###},{0.05f:0.###},\n");
                }
            }
        }

        return new TextAsset(text.ToString()) { Name = "swirl" };
    }

    /// <summary>A round spot that fades to its rim, so billboards read as sparks and puffs rather than squares.</summary>
    private static Texture2D SoftDot(int size)
    {
        var texels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = ((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                var a = Math.Clamp(1f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                // Premultiplied, so added sparks fade to their rim as blended puffs do.
                texels[(y * size) + x] = new Color(a * a, a * a, a * a, a * a);
            }
        }

        var texture = new Texture2D(size, size) { Name = "Soft Dot", WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(texels);
        texture.Apply();
        return texture;
    }

    private static void Block(Player player, string name, Vector3 at, Vector3 size, Color color)
    {
        var block = new SceneObject(player, name);
        block.Transform.Position = at;
        block.Transform.LocalScale = size;
        block.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        block.AddComponent<MeshRenderer>().SharedMaterial = Plain(color);
    }

    /// <summary>A material of one flat colour: the engine's copy shader over a one-texel texture.</summary>
    private static Material Plain(Color color)
    {
        var texel = new Texture2D(1, 1) { Name = "Plain" };
        texel.SetPixels([color]);
        texel.Apply();
        var material = new Material("Hidden/BlitCopy") { Name = "Plain" };
        material.SetTexture("_MainTex", texel);
        return material;
    }

    private static FloatCurveBundle Between(float low, float high) => new(low, high) { mode = ValueMode.RandomTwoValues };

    /// <summary>Three colours at the start, middle and end of a particle's life; it fades out over the last half.</summary>
    private static Gradient Gradient((float R, float G, float B) start, (float R, float G, float B) middle, (float R, float G, float B) end)
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(new Color(start.R, start.G, start.B, 1f), 0f), new GradientColorKey(new Color(middle.R, middle.G, middle.B, 1f), 0.5f), new GradientColorKey(new Color(end.R, end.G, end.B, 1f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        return gradient;
    }
}
