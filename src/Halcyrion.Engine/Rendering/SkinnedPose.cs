using System.Numerics;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// The mesh a skinned renderer draws: its shared mesh with positions, normals and tangents moved
/// by the bones' current pose, in the renderer's own space, so that every shader drawing it
/// reads skinned values from in_Position, in_Normal and in_Tangent without doing any skinning
/// itself. Skinning runs on the CPU (any bone count, any shader); the vertex channels are
/// rewritten only when a bone moved or the shared mesh changed.
/// </summary>
internal sealed class SkinnedPose
{
    private Mesh? _source;
    private int _sourceVersion;
    private Mesh? _posed;
    private Matrix4x4[] _skin = [];
    private Matrix4x4[] _drawn = [];

    /// <summary>
    /// The mesh to draw: <paramref name="source"/> itself when it carries no skinning (no bone
    /// weights or no bind poses) or its channels no longer match its vertices (vertices replaced
    /// after the weights were set), else its posed copy, up to date with the bones.
    /// </summary>
    public Mesh Pose(Mesh source, ReadOnlySpan<Transform?> bones, Transform space)
    {
        if (source.BindPoses.Length == 0 || source.VertexCount == 0 || !Matches(source))
        {
            return source;
        }

        var rebuilt = false;
        if (_posed is null || !ReferenceEquals(_source, source) || _sourceVersion != source.Version)
        {
            _posed?.Release();
            _posed = CopyTopology(source);
            (_source, _sourceVersion) = (source, source.Version);
            _skin = new Matrix4x4[source.BindPoses.Length];
            _drawn = new Matrix4x4[source.BindPoses.Length];
            rebuilt = true;
        }

        SkinMatrices(source.BindPoses, bones, space, _skin);
        if (rebuilt || !_skin.AsSpan().SequenceEqual(_drawn))
        {
            _skin.CopyTo(_drawn, 0);
            Deform(source, _skin, _posed);
            _posed.MarkPoseChanged();
        }

        return _posed;
    }

    /// <summary>Frees the posed copy; the next pose builds it again.</summary>
    public void Release()
    {
        _posed?.Release();
        (_posed, _source) = (null, null);
    }

    // Per bind pose, the matrix from the mesh's space to the renderer's space through that bone
    // as it stands now: bind pose × bone to world × world to renderer. A bone that is missing or
    // destroyed stays in its bind pose (identity).
    private static void SkinMatrices(ReadOnlySpan<Matrix4x4> bindPoses, ReadOnlySpan<Transform?> bones, Transform space, Span<Matrix4x4> into)
    {
        var worldToLocal = space.WorldToLocalMatrix;
        for (var i = 0; i < bindPoses.Length; i++)
        {
            into[i] = i < bones.Length && bones[i] is { } bone && bone.SceneObject.IsAlive
                ? bindPoses[i] * bone.LocalToWorldMatrix * worldToLocal
                : Matrix4x4.Identity;
        }
    }

    private static bool Matches(Mesh mesh)
    {
        var count = mesh.VertexCount;
        static bool Optional(int length, int count) => length == 0 || length == count;
        return mesh.BoneWeights.Length == count && Optional(mesh.Normals.Length, count) && Optional(mesh.Tangents.Length, count)
            && Optional(mesh.Uv.Length, count) && Optional(mesh.Uv2.Length, count) && Optional(mesh.Colors.Length, count);
    }

    private static Mesh CopyTopology(Mesh source)
    {
        var posed = new Mesh
        {
            Name = source.Name,
            IndexFormat = source.IndexFormat,
            Vertices = source.Vertices,
            Normals = source.Normals,
            Tangents = source.Tangents,
            Uv = source.Uv,
            Uv2 = source.Uv2,
            Colors = source.Colors,
            SubMeshCount = source.SubMeshCount,
            Bounds = source.Bounds,
        };
        for (var s = 0; s < source.SubMeshCount; s++)
        {
            posed.SetIndices(source.GetIndices(s), source.GetTopology(s), s);
        }

        return posed;
    }

    // Influences are blended by their share of the vertex's total weight, so weights that do
    // not sum to one still keep the vertex on its bones; influences naming no bind pose, or of
    // weight zero, are left out, and a vertex without any stays where the mesh has it.
    private static void Deform(Mesh source, ReadOnlySpan<Matrix4x4> skin, Mesh posed)
    {
        var weights = source.BoneWeights;
        var (positions, normals, tangents) = (source.Vertices, source.Normals, source.Tangents);
        var (outPositions, outNormals, outTangents) = (posed.Vertices, posed.Normals, posed.Tangents);
        for (var v = 0; v < positions.Length; v++)
        {
            var w = weights[v];
            var blend = default(Matrix4x4);
            var total = 0f;
            Add(ref blend, ref total, skin, w.BoneIndex0, w.Weight0);
            Add(ref blend, ref total, skin, w.BoneIndex1, w.Weight1);
            Add(ref blend, ref total, skin, w.BoneIndex2, w.Weight2);
            Add(ref blend, ref total, skin, w.BoneIndex3, w.Weight3);
            if (total <= 0f)
            {
                outPositions[v] = positions[v];
                if (normals.Length != 0)
                {
                    outNormals[v] = normals[v];
                }

                if (tangents.Length != 0)
                {
                    outTangents[v] = tangents[v];
                }

                continue;
            }

            blend *= 1f / total;
            outPositions[v] = Vector3.Transform(positions[v], blend);
            if (normals.Length != 0)
            {
                outNormals[v] = Unit(Vector3.TransformNormal(normals[v], blend));
            }

            if (tangents.Length != 0)
            {
                var t = tangents[v];
                outTangents[v] = new Vector4(Unit(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), blend)), t.W);
            }
        }
    }

    private static void Add(ref Matrix4x4 blend, ref float total, ReadOnlySpan<Matrix4x4> skin, int bone, float weight)
    {
        if (weight > 0f && (uint)bone < (uint)skin.Length)
        {
            blend += skin[bone] * weight;
            total += weight;
        }
    }

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 0f ? Vector3.Normalize(v) : v;
}
