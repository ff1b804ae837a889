using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Mesh particles: each particle is one copy of a source mesh.
public static partial class ZEZUdavirezUystemMeshUtility
{
    private const int MeshCopyVertexLimit = 65000;

    /// <summary>
    /// Holders of as many copies of <paramref name="_Mesh"/> as fit 65,000 vertices, one copy per
    /// particle in particle order; each copy carries the source's UV0 in UV1. <paramref name="_2ndUV"/> has no effect.
    /// </summary>
    public static SceneObject[] CreateMeshParticles(Mesh _Mesh, int _Width, int _Height, Material? _Mat, bool _2ndUV)
    {
        ArgumentNullException.ThrowIfNull(_Mesh);
        var source = _Mesh.Vertices;
        var perCopy = source.Length;
        if (perCopy == 0 || perCopy > MeshCopyVertexLimit)
        {
            // Not even one copy would fit a holder mesh (or there is nothing to copy): the count
            // of copies per holder would be 0 and the split would never end.
            EngineLog.Warning("[DODU] No particles created, the particle mesh needs 1 to 65000 vertices, not " + perCopy + "!");
            return [];
        }

        var indices = TriangleList(_Mesh);
        var copiesPerMesh = MeshCopyVertexLimit / perCopy;
        var total = _Width * _Height;
        var holders = HolderCount(total, copiesPerMesh);
        var result = new SceneObject[holders];
        var vertex = 0;
        for (var m = 0; m < holders; m++)
        {
            var copies = ItemsInHolder(m, holders, total, copiesPerMesh);
            FillCopies(_Mesh, indices, copies, ref vertex, _Width, _Height);
            result[m] = CreateHolder(m, NewMesh(MeshTopology.Triangles), _Mat);
        }

        return result;
    }

    /// <summary>Every triangle submesh of the source, one after another.</summary>
    private static int[] TriangleList(Mesh mesh)
    {
        var list = new List<int>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTopology(s) == MeshTopology.Triangles)
            {
                list.AddRange(mesh.GetIndices(s));
            }
        }

        return list.ToArray();
    }

    private static void FillCopies(Mesh source, int[] indices, int copies, ref int vertex, int width, int height)
    {
        var perCopy = source.Vertices.Length;
        Vertices = Repeat(source.Vertices, copies);
        Normals = Repeat(source.Normals, copies);
        Tangents = Repeat(source.Tangents, copies);
        UVs = source.Uv.Length == 0 ? new Vector2[Vertices.Length] : Repeat(source.Uv, copies);
        Triangles = new int[indices.Length * copies];
        for (var j = 0; j < Triangles.Length; j++)
        {
            Triangles[j] = indices[j % indices.Length] + ((j / indices.Length) * perCopy);
        }

        PosUV = new Vector2[Vertices.Length];
        for (var i = 0; i < PosUV.Length; i++, vertex++)
        {
            PosUV[i] = TexelCentre(vertex / perCopy, width, height);
        }
    }

    private static T[] Repeat<T>(T[] source, int times)
    {
        var result = new T[source.Length * times];
        for (var i = 0; i < times; i++)
        {
            source.CopyTo(result, i * source.Length);
        }

        return result;
    }
}
