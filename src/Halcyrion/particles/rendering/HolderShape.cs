using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>
/// What one particle contributes to a holder mesh: its vertices, the index offsets within the
/// particle, the shape corner each vertex carries in UV1, and whether normals and tangents are set.
/// </summary>
internal sealed class HolderShape
{
    private static readonly Vector2[] NoCorners = [];

    private HolderShape(int particlesPerMesh, int[] indexOffsets, Vector2[] corners, int vertexCount, MeshTopology topology, bool hasNormals, bool hasTangents, Vector3 firstVertex, string? meshName)
    {
        ParticlesPerMesh = particlesPerMesh;
        IndexOffsets = indexOffsets;
        Corners = corners;
        VertexCount = vertexCount;
        Topology = topology;
        HasNormals = hasNormals;
        HasTangents = hasTangents;
        FirstVertex = firstVertex;
        MeshName = meshName;
    }

    // Each capacity keeps a holder mesh at or below 65,535 vertices, so 16-bit indices serve.
    public static HolderShape Point { get; } = new(65535, [0], NoCorners, 1, MeshTopology.Points, false, false, Vector3.Zero, null);

    public static HolderShape Triangle { get; } = new(21845, [0, 2, 1], [new(0f, 0f), new(1f, 0f), new(0.5f, 1f)], 3, MeshTopology.Triangles, true, false, Vector3.Zero, "Particle Mesh");

    /// <summary>The stretched tail: its first vertex, the only one away from the origin, marks the tail's tip.</summary>
    public static HolderShape DoubleQuad { get; } = new(13100, [0, 1, 2, 1, 3, 2, 2, 3, 4], [new(0f, 0.5f), new(0.5f, 1f), new(0.5f, 0f), new(1f, 1f), new(1f, 0f)], 5, MeshTopology.Triangles, true, false, Vector3.UnitX, null);

    public static HolderShape Quad { get; } = new(16250, [0, 3, 1, 1, 3, 2], [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], 4, MeshTopology.Triangles, true, true, Vector3.Zero, null);

    public int ParticlesPerMesh { get; }

    public int[] IndexOffsets { get; }

    /// <summary>UV1 per vertex of the particle; empty when the shape sets no UV1.</summary>
    public Vector2[] Corners { get; }

    public int VertexCount { get; }

    public MeshTopology Topology { get; }

    public bool HasNormals { get; }

    public bool HasTangents { get; }

    /// <summary>Position of the particle's vertex 0; the others sit at the origin.</summary>
    public Vector3 FirstVertex { get; }

    /// <summary>The mesh's name, or none to keep the engine's default.</summary>
    public string? MeshName { get; }
}
