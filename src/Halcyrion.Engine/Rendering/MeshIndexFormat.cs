namespace Halcyrion.Engine.Rendering;

/// <summary>The width of a mesh's indices, and so how many vertices it may address.</summary>
public enum MeshIndexFormat
{
    /// <summary>16-bit indices: vertices 0 to 65,535.</summary>
    UInt16 = 0,

    /// <summary>32-bit indices.</summary>
    UInt32 = 1,
}
