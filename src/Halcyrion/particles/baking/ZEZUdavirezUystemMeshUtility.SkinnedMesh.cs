using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The skinned mesh the capture draws: no vertex shared between triangles, and each triangle
// owning a place in UV1 proportional to its area, so that UV1 lays the whole surface out in
// the capture texture.
public static partial class ZEZUdavirezUystemMeshUtility
{
    /// <summary>Above this many vertices the converted mesh switches to 32-bit indices.</summary>
    internal const int SkinnedMesh16BitVertexLimit = 65000;

    /// <summary>
    /// The capture copy of <paramref name="mesh"/>: one vertex per index entry (with the named
    /// vertex's position, UV0, normal, tangent and bone weights), the submeshes in order, the
    /// area layout in UV1 and the bind poses. Channels the source lacks stay empty; submeshes
    /// that are not triangle lists stay empty too. None, with a warning, when the source has no triangles.
    /// </summary>
    public static Mesh? ProcessSkinnedMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var subMeshes = mesh.SubMeshCount;
        var lists = new int[subMeshes][];
        var total = 0;
        for (var s = 0; s < subMeshes; s++)
        {
            lists[s] = mesh.GetTopology(s) == MeshTopology.Triangles ? mesh.GetIndices(s) : [];
            total += lists[s].Length;
        }

        if (total == 0)
        {
            EngineLog.Warning("[DODU] The skinned mesh [" + mesh.Name + "] has no triangles to emit from!");
            return null;
        }

        var sources = new int[total];
        var tris = new int[subMeshes][];
        var offset = 0;
        for (var s = 0; s < subMeshes; s++)
        {
            var list = lists[s];
            tris[s] = new int[list.Length];
            for (var i = 0; i < list.Length; i++)
            {
                sources[offset + i] = list[i];
                tris[s][i] = offset + i;
            }

            offset += list.Length;
        }

        var verts = Pick(mesh.Vertices, sources);
        var weights = new float[subMeshes][];
        for (var s = 0; s < subMeshes; s++)
        {
            weights[s] = new float[tris[s].Length / 3];
        }

        WeightTriangles(verts, tris, ref weights);
        var converted = new Mesh
        {
            Name = mesh.Name + " sme",
            IndexFormat = total > SkinnedMesh16BitVertexLimit ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16,
            Vertices = verts,
            SubMeshCount = subMeshes,
        };
        for (var s = 0; s < subMeshes; s++)
        {
            converted.SetTriangles(tris[s], s);
        }

        converted.Uv = Pick(mesh.Uv, sources);
        converted.Uv2 = DistributeUV(weights);
        converted.Normals = Pick(mesh.Normals, sources);
        converted.Tangents = Pick(mesh.Tangents, sources);
        converted.BoneWeights = Pick(mesh.BoneWeights, sources);
        converted.BindPoses = mesh.BindPoses;
        converted.RecalculateBounds();
        return converted;
    }

    /// <summary>
    /// Each triangle's share of the whole surface, per submesh. A surface of no area keeps its
    /// zero weights rather than dividing by zero: it then covers no place in the layout.
    /// </summary>
    internal static void WeightTriangles(Vector3[] verts, int[][] tris, ref float[][] weights)
    {
        var sum = 0f;
        for (var s = 0; s < tris.Length; s++)
        {
            var list = tris[s];
            for (var t = 0; t < weights[s].Length; t++)
            {
                weights[s][t] = TriangleSize(verts[list[3 * t]], verts[list[(3 * t) + 1]], verts[list[(3 * t) + 2]]);
                sum += weights[s][t];
            }
        }

        if (sum <= 0f)
        {
            return;
        }

        foreach (var submesh in weights)
        {
            for (var t = 0; t < submesh.Length; t++)
            {
                submesh[t] /= sum;
            }
        }
    }

    internal static float TriangleSize(Vector3 V1, Vector3 V2, Vector3 V3) => Vector3.Cross(V1 - V2, V1 - V3).Length() / 2f;

    /// <summary>
    /// The UV1 layout, three entries per triangle: a cursor along v = 1 and one along v = 0, the
    /// first triangle of each pair widening the top by twice its weight, the second the bottom,
    /// so each triangle (of height 1) covers an area equal to its weight. The cursors carry on
    /// across submeshes and are not limited to 1.
    /// </summary>
    internal static Vector2[] DistributeUV(float[][] weights)
    {
        var count = 0;
        foreach (var submesh in weights)
        {
            count += submesh.Length * 3;
        }

        var uv = new Vector2[count];
        var (top, bottom, k) = (0f, 0f, 0);
        foreach (var submesh in weights)
        {
            for (var j = 0; j < submesh.Length; j++)
            {
                uv[k++] = new Vector2(bottom, 0f);
                uv[k++] = new Vector2(top, 1f);
                if (j % 2 == 0)
                {
                    top += 2f * submesh[j];
                    uv[k++] = new Vector2(top, 1f);
                }
                else
                {
                    bottom += 2f * submesh[j];
                    uv[k++] = new Vector2(bottom, 0f);
                }
            }
        }

        return uv;
    }

    // An empty channel stays empty: the mesh takes it as "not present".
    private static T[] Pick<T>(T[] channel, int[] sources)
    {
        if (channel.Length == 0)
        {
            return [];
        }

        var picked = new T[sources.Length];
        for (var i = 0; i < sources.Length; i++)
        {
            picked[i] = channel[sources[i]];
        }

        return picked;
    }
}
