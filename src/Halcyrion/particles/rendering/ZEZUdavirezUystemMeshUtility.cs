// particles/rendering/: the particle material (shaders by light mode, blend modes, keywords, textures) and the holder meshes that draw the state.
// Uses only the engine and the rest of particles/.
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>
/// Builds the static holder meshes that draw a system's particles. Every vertex sits at the
/// origin and carries in UV0 the centre of its particle's texel and in UV1 the corner of the
/// particle's shape; the particle shader fetches the position from the texel and places the
/// corner around it. A buffer is spread over several holder meshes so each stays below the
/// 16-bit index limit. Main thread only: the scratch arrays are shared and builders are not re-entrant.
/// </summary>
public static partial class ZEZUdavirezUystemMeshUtility
{
    private static readonly Vector3 Facing = new(0f, 0f, -1f);
    private static readonly Vector4 Along = new(1f, 0f, 0f, 0f);

    // Scratch of the last holder mesh built; the mesh copies them, so nothing else depends on them.
    internal static Vector3[] Vertices = [];
    internal static Vector3[] Normals = [];
    internal static Vector4[] Tangents = [];
    internal static int[] Triangles = [];
    internal static Vector2[] PosUV = [];
    internal static Vector2[] UVs = [];

    public static SceneObject[] CreateParticlesPoint(int _Width, int _Height, Material? _Mat) => CreateParticles(HolderShape.Point, _Width, _Height, _Mat);

    public static SceneObject[] CreateParticlesTriangle(int _Width, int _Height, Material? _Mat) => CreateParticles(HolderShape.Triangle, _Width, _Height, _Mat);

    public static SceneObject[] CreateParticlesDoubleQuad(int _Width, int _Height, Material? _Mat) => CreateParticles(HolderShape.DoubleQuad, _Width, _Height, _Mat);

    public static SceneObject[] CreateParticlesQuad(int _Width, int _Height, Material? _Mat) => CreateParticles(HolderShape.Quad, _Width, _Height, _Mat);

    /// <summary>The centre of particle <paramref name="particle"/>'s texel, worked out in single precision as the shaders do.</summary>
    internal static Vector2 TexelCentre(int particle, int width, int height)
    {
        float p = particle;
        var u = (p % width) / width + 0.5f / width;
        var v = (MathF.Floor(p / width) % height) / height + 0.5f / height;
        return new Vector2(u, v);
    }

    /// <summary>Holder meshes for <paramref name="items"/> items at <paramref name="capacity"/> per mesh; the last takes the rest.</summary>
    private static int HolderCount(int items, int capacity) => items <= 0 ? 0 : (int)MathF.Ceiling((float)items / capacity);

    private static int ItemsInHolder(int holder, int holders, int items, int capacity) =>
        holder < holders - 1 ? capacity : items - ((holders - 1) * capacity);

    private static SceneObject[] CreateParticles(HolderShape shape, int width, int height, Material? material)
    {
        var total = width * height;
        var holders = HolderCount(total, shape.ParticlesPerMesh);
        var result = new SceneObject[holders];
        var offset = 0;
        for (var m = 0; m < holders; m++)
        {
            var count = ItemsInHolder(m, holders, total, shape.ParticlesPerMesh);
            FillParticles(shape, count, offset, width, height);
            var mesh = NewMesh(shape.Topology);
            if (shape.MeshName is not null)
            {
                mesh.Name = shape.MeshName;
            }

            result[m] = CreateHolder(m, mesh, material);
            offset += count;
        }

        return result;
    }

    private static void FillParticles(HolderShape shape, int count, int offset, int width, int height)
    {
        var perItem = shape.VertexCount;
        var offsets = shape.IndexOffsets;
        Vertices = new Vector3[count * perItem];
        Normals = shape.HasNormals ? new Vector3[Vertices.Length] : [];
        Tangents = shape.HasTangents ? new Vector4[Vertices.Length] : [];
        Triangles = new int[count * offsets.Length];
        PosUV = new Vector2[Vertices.Length];
        UVs = shape.Corners.Length == 0 ? [] : new Vector2[Vertices.Length];
        for (var i = 0; i < count; i++)
        {
            var first = i * perItem;
            var centre = TexelCentre(offset + i, width, height);
            Vertices[first] = shape.FirstVertex;
            for (var k = 0; k < perItem; k++)
            {
                PosUV[first + k] = centre;
                if (Normals.Length != 0)
                {
                    Normals[first + k] = Facing;
                }

                if (Tangents.Length != 0)
                {
                    Tangents[first + k] = Along;
                }

                if (UVs.Length != 0)
                {
                    UVs[first + k] = shape.Corners[k];
                }
            }

            for (var k = 0; k < offsets.Length; k++)
            {
                Triangles[(i * offsets.Length) + k] = first + offsets[k];
            }
        }
    }

    /// <summary>A mesh from the scratch arrays, channels that are not set left empty.</summary>
    private static Mesh NewMesh(MeshTopology topology)
    {
        var mesh = new Mesh { Vertices = Vertices };
        mesh.SetIndices(Triangles, topology);
        mesh.Uv = PosUV;
        mesh.Uv2 = UVs;
        mesh.Normals = Normals;
        mesh.Tangents = Tangents;
        return mesh;
    }

    /// <summary>A hidden, never saved scene object at the root that draws <paramref name="mesh"/> with the particle material.</summary>
    private static SceneObject CreateHolder(int index, Mesh mesh, Material? material)
    {
        var holder = new SceneObject("ParticleHolder_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        holder.AddComponent<MeshRenderer>().SharedMaterial = material;
        holder.HideFlags = HideFlags.HideAndDontSave;
        return holder;
    }
}
