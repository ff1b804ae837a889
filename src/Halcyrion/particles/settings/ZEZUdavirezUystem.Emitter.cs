using System.Numerics;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Emission and emitter settings.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Particles per second.</summary>
    public FloatCurveBundle emissionRate = new(2500f, 2500f);

    /// <summary>The bursts of one cycle; changes take effect from the next cycle.</summary>
    public List<ZEZUdavirezUystemBurst> bursts = new();

    /// <summary>Where new particles appear.</summary>
    public EmitterShape emitterShape = EmitterShape.Cone;

    /// <summary>First shape parameter; with the <c>Texture</c> shape it also sets the start size.</summary>
    public float param1 = 1f;

    /// <summary>Second shape parameter, an angle in degrees.</summary>
    public float param2 = 25f;

    public float param3 = 5f;

    /// <summary>Recomputed at every step as tan(<see cref="param2"/> in degrees) × <see cref="param3"/>.</summary>
    public float param4 = 1f;

    public float randomness;

    /// <summary>Emit from the surface of the shape only.</summary>
    public bool emitFromShell;

    public bool emitFromBase = true;

    /// <summary>Particles live in world space, or move with the component.</summary>
    public GPUSimulationSpace simulationSpace = GPUSimulationSpace.World;

    /// <summary>Centre of the drawing bounds of the holder meshes.</summary>
    public Vector3 center = new(0f, 0f, 12f);

    /// <summary>Half size of the drawing bounds of the holder meshes.</summary>
    public Vector3 extents = new(8f, 8f, 12f);

    public Mesh? meshEmitter;

    public MeshFilter? meshFilterEmitter;

    /// <summary>Side of the baked emitter textures.</summary>
    public int meshEmitterResolution = 16;

    public MeshBakeType meshBakeType = MeshBakeType.Vertex;

    public float meshEmitterSize = 1f;

    /// <summary>Layer of the skinned-mesh capture.</summary>
    public int smeLayer = 8;

    /// <summary>Side of the skinned-mesh capture texture.</summary>
    public int skinnedMeshEmitterResolution = 128;

    public SkinnedMeshRenderer? skinnedMeshEmitter;
}
