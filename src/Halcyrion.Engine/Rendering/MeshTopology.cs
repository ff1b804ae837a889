namespace Halcyrion.Engine.Rendering;

/// <summary>How a submesh's indices make primitives.</summary>
public enum MeshTopology
{
    /// <summary>Three indices per triangle.</summary>
    Triangles = 0,

    /// <summary>Two indices per line.</summary>
    Lines = 1,

    /// <summary>One index per point.</summary>
    Points = 2,
}
