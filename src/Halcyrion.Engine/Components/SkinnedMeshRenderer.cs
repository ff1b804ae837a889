using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>
/// A mesh deformed by bones. Cameras draw it as the bones stand now: each vertex follows up to
/// four bones of <see cref="Bones"/> (its <see cref="Mesh.BoneWeights"/>), relative to the
/// mesh's <see cref="Mesh.BindPoses"/>, and lands in this renderer's own space, which its
/// transform places in the world. A mesh without bone weights or bind poses is drawn as it is.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly SkinnedPose _pose = new();

    public Mesh? SharedMesh { get; set; }

    /// <summary>The transform the bones hang from.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bones in the order of the mesh's bind poses and bone indices; a missing one keeps its bind pose.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The mesh as the bones pose it now, in this renderer's space; none without a live shared mesh.</summary>
    internal Mesh? PosedMesh() =>
        SharedMesh is { IsAlive: true } mesh ? _pose.Pose(mesh, Bones, Transform) : null;

    protected internal override void OnDestroy() => _pose.Release();
}
