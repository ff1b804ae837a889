using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>A mesh deformed by bones; cameras draw its mesh as it stands (in its bind pose).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>The transform the bones hang from.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The bones in the order of the mesh's bind poses and bone indices.</summary>
    public Transform[] Bones { get; set; } = [];
}
