using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Attractor and mesh-target settings.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>At most four; <c>AddAttractor</c> refuses a fifth.</summary>
    public List<Attractor> attractors = new();

    /// <summary>Particles are drawn towards a target mesh.</summary>
    public bool useMeshTarget;

    /// <summary>The target is a scene mesh component rather than a mesh asset.</summary>
    public bool useMeshFilter;

    /// <summary>Reuse the emitter's baked positions as the target.</summary>
    public bool targetIsSameMeshAsEmitter;

    /// <summary>Pull towards the target.</summary>
    public SingleFloatCurveBundle meshTargetStrength = new(1f);

    /// <summary>Hold on the target.</summary>
    public SingleFloatCurveBundle onTarget = new(0f);

    public Mesh? meshTarget;

    public MeshFilter? meshFilterTarget;

    /// <summary>Side of the baked target texture.</summary>
    public int meshTargetResolution = 16;

    public MeshBakeType targetBakeType = MeshBakeType.Vertex;

    public float meshTargetSize = 1f;
}
