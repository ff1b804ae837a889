using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Demo;

/// <summary>
/// Three particle effects whose geometry comes from meshes, in a row in the top right of the
/// game scene: sparks leaving the surface of a sphere along its normals, a swarm drawn onto the
/// surface of a turning cube, and sparks shed by a swaying, bending skinned tube. They stand
/// far from the world's origin on <see cref="Layer"/>, seen only by a camera of their own, so
/// the scene's other cameras never show them.
/// </summary>
internal sealed class DemoMeshEffects : Component
{
    /// <summary>The effects' layer; only their camera draws it.</summary>
    internal const int Layer = 9;

    /// <summary>The point the effects' camera faces from 12 units in front, outside the other cameras' views.</summary>
    internal static readonly Vector3 Origin = new(100f, 0f, 0f);

    /// <summary>World positions of the three effects: mesh emitter, mesh target, skinned-mesh emitter.</summary>
    internal static readonly Vector3[] Places = [Origin + new Vector3(2.2f, 4.4f, 0f), Origin + new Vector3(5.6f, 4.4f, 0f), Origin + new Vector3(9f, 4.4f, 0f)];

    private const float TubeBoneLength = 0.6f;

    private static readonly Vector3 TubeBase = new(0f, -0.9f, 0f);

    private readonly List<Mesh> _meshes = new();
    private ZEZUdavirezUystem? _target;
    private SkinnedMeshRenderer? _tube;
    private Material? _tubeMaterial;

    /// <summary>The camera that draws the effects; a screenshot test projects <see cref="Places"/> through it.</summary>
    internal Camera? Camera { get; private set; }

    protected override void Start()
    {
        // Depth only: the window has cleared the frame, and other cameras may have drawn already.
        var view = new SceneObject(Player, "MeshEffectsCamera") { Layer = Layer };
        view.Transform.Position = Origin + new Vector3(0f, 0f, -12f);
        Camera = view.AddComponent<Camera>();
        (Camera.ClearFlags, Camera.CullingMask, Camera.Depth) = (CameraClearFlags.Depth, 1 << Layer, 10f);

        AddEffect("MeshEmitterEffect", Places[0], new Color(1f, 0.55f, 0.15f, 1f), fx =>
        {
            fx.emitterShape = EmitterShape.Mesh;
            fx.meshEmitter = Own(MeshPrimitives.Sphere(0.7f));
            fx.meshBakeType = MeshBakeType.Triangle;
            fx.meshEmitterResolution = 32;
            fx.startSpeed = new FloatCurveBundle(0.2f, 0.5f) { mode = ValueMode.RandomTwoValues };
            fx.startLifetime = new FloatCurveBundle(0.4f, 1f) { mode = ValueMode.RandomTwoValues };
        });

        _target = AddEffect("MeshTargetEffect", Places[1], new Color(0.3f, 0.8f, 1f, 1f), fx =>
        {
            fx.emitterShape = EmitterShape.Sphere;
            fx.param1 = 1.5f;
            fx.useMeshTarget = true;
            fx.meshTarget = Own(MeshPrimitives.Cube(1.4f));
            fx.targetBakeType = MeshBakeType.Triangle;
            fx.meshTargetResolution = 32;
            fx.meshTargetStrength = new SingleFloatCurveBundle(12f);
            fx.onTarget = new SingleFloatCurveBundle(4f);
            fx.startSpeed = new FloatCurveBundle(0f, 0.5f) { mode = ValueMode.RandomTwoValues };
            fx.startLifetime = new FloatCurveBundle(3f, 4f) { mode = ValueMode.RandomTwoValues };
        });

        _tube = SkinnedTube.Create(Player, "Tentacle", boneCount: 3, boneLength: TubeBoneLength, radius: 0.2f);
        _tube.SceneObject.Layer = Layer;
        _tube.Transform.Position = Places[2] + TubeBase;
        _tube.SharedMaterial = _tubeMaterial = new Material("Halcyrion/Demo/Model");
        _tubeMaterial.SetColor("_Color", new Color(0.55f, 0.35f, 0.75f, 1f));
        Own(_tube.SharedMesh!);
        AddEffect("SkinnedMeshEffect", Places[2], new Color(0.75f, 1f, 0.35f, 1f), fx =>
        {
            fx.emitterShape = EmitterShape.SkinnedMeshRenderer;
            fx.skinnedMeshEmitter = _tube;
            fx.skinnedMeshEmitterResolution = 64;
            fx.startSpeed = new FloatCurveBundle(0.1f, 0.3f) { mode = ValueMode.RandomTwoValues };
            fx.startLifetime = new FloatCurveBundle(0.3f, 0.7f) { mode = ValueMode.RandomTwoValues };
            fx.gravity = new SingleFloatCurveBundle(-0.05f);
        });
    }

    protected override void Update()
    {
        var t = (float)Player.Time.Time;
        // The target follows the system's placement: the swarm turns with the cube, three faces in view.
        if (_target is { IsAlive: true })
        {
            _target.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f + (t * 0.5f), 0.45f, 0f);
        }

        if (_tube is not { IsAlive: true } tube)
        {
            return;
        }

        // The model sways along x and each bone bends it a little more than the one below.
        tube.Transform.Position = Places[2] + TubeBase + new Vector3(MathF.Sin(t * 0.8f) * 0.6f, 0f, 0f);
        for (var b = 1; b < tube.Bones.Length; b++)
        {
            tube.Bones[b].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin((t * 2f) + b) * 0.5f);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var mesh in _meshes)
        {
            mesh.Release();
        }

        _tubeMaterial?.Release();
    }

    private ZEZUdavirezUystem AddEffect(string name, Vector3 place, Color colour, Action<ZEZUdavirezUystem> configure)
    {
        var obj = new SceneObject(Player, name) { Layer = Layer };
        obj.SetActive(false);
        obj.Transform.Position = place;
        var fx = obj.AddComponent<ZEZUdavirezUystem>();
        (fx.bufferWidth, fx.bufferHeight) = (64, 32);
        fx.particleType = ParticleType.Billboard;
        fx.emissionRate = new FloatCurveBundle(1200f, 1200f);
        fx.startSize = new FloatCurveBundle(0.04f, 0.08f) { mode = ValueMode.RandomTwoValues };
        fx.colorOverLifetime.mode = ColorMode.Color;
        fx.colorOverLifetime.color1 = colour;
        configure(fx);
        obj.SetActive(true);
        return fx;
    }

    private Mesh Own(Mesh mesh)
    {
        _meshes.Add(mesh);
        return mesh;
    }
}
