using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>Draws a mesh deformed by bones.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }
}
