using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>Names the mesh a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
