using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Geometry on the CPU: vertices with optional normals, tangents, two texture-coordinate
/// channels, colours and bone weights, bind poses, and submeshes of indices (16- or 32-bit,
/// points, lines or triangles). Setters copy what they are given, so a caller may reuse its
/// scratch arrays; getters hand out the stored arrays, which callers must not change. An
/// optional channel is an empty array or one entry per vertex. Every change reaches the GPU copy
/// the next time the mesh is drawn.
/// </summary>
public sealed class Mesh : EngineAsset
{
    private const int Max16BitIndex = ushort.MaxValue;

    private readonly List<(int[] Indices, MeshTopology Topology)> _subMeshes = [([], MeshTopology.Triangles)];
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector4[] _tangents = [];
    private Vector2[] _uv = [];
    private Vector2[] _uv2 = [];
    private Color32[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private MeshIndexFormat _indexFormat;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = Copy(value);
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = CopyChannel(value, nameof(Normals));
            Version++;
        }
    }

    public Vector4[] Tangents
    {
        get => _tangents;
        set
        {
            _tangents = CopyChannel(value, nameof(Tangents));
            Version++;
        }
    }

    /// <summary>Texture coordinates, channel 0.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = CopyChannel(value, nameof(Uv));
            Version++;
        }
    }

    /// <summary>Texture coordinates, channel 1.</summary>
    public Vector2[] Uv2
    {
        get => _uv2;
        set
        {
            _uv2 = CopyChannel(value, nameof(Uv2));
            Version++;
        }
    }

    public Color32[] Colors
    {
        get => _colors;
        set
        {
            _colors = CopyChannel(value, nameof(Colors));
            Version++;
        }
    }

    /// <summary>Bone weights per vertex, for skinning.</summary>
    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set
        {
            _boneWeights = CopyChannel(value, nameof(BoneWeights));
            Version++;
        }
    }

    /// <summary>The inverse of each bone's matrix in the bind pose.</summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = Copy(value);
            Version++;
        }
    }

    /// <summary>The box the mesh is drawn within; set by the owner or by <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Counts the changes that its GPU copy and the skinned poses drawn from it must follow.</summary>
    internal int Version { get; private set; }

    /// <summary>Counts the in-place rewrites of positions, normals and tangents (<see cref="MarkPoseChanged"/>).</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>The mesh's buffers while a device has them; freed with the mesh.</summary>
    internal GpuMesh? GpuCopy { get; set; }

    public MeshIndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == MeshIndexFormat.UInt16 && _subMeshes.Exists(static s => s.Indices.AsSpan().ContainsAnyExceptInRange(0, Max16BitIndex)))
            {
                throw new InvalidOperationException("The mesh has indices above 65,535; it needs 32-bit indices.");
            }

            _indexFormat = value;
            Version++;
        }
    }

    /// <summary>Number of submeshes; new ones start as empty triangle lists.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _subMeshes.Count)
            {
                _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            }

            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(([], MeshTopology.Triangles));
            }

            Version++;
        }
    }

    /// <summary>Sets one submesh's indices; each must name an existing vertex and fit the index format.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, _subMeshes.Count);
        var perPrimitive = topology switch
        {
            MeshTopology.Triangles => 3,
            MeshTopology.Lines => 2,
            MeshTopology.Points => 1,
            _ => throw new ArgumentOutOfRangeException(nameof(topology), topology, "Unknown topology."),
        };
        if (indices.Length % perPrimitive != 0)
        {
            throw new ArgumentException(topology + " need a multiple of " + perPrimitive + " indices, not " + indices.Length + ".", nameof(indices));
        }

        var limit = _indexFormat == MeshIndexFormat.UInt16 ? Math.Min(_vertices.Length, Max16BitIndex + 1) : _vertices.Length;
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)limit)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, "The index names no vertex of the mesh, or does not fit " + _indexFormat + ".");
            }
        }

        _subMeshes[subMesh] = ((int[])indices.Clone(), topology);
        Version++;
    }

    public void SetTriangles(int[] triangles, int subMesh = 0) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    /// <summary>The stored indices of a submesh; do not change them.</summary>
    public int[] GetIndices(int subMesh = 0) => _subMeshes[subMesh].Indices;

    public MeshTopology GetTopology(int subMesh = 0) => _subMeshes[subMesh].Topology;

    /// <summary>The indices of every triangle submesh, one after the other in submesh order; a new array.</summary>
    public int[] GetAllTriangles()
    {
        var triangles = new List<int>();
        foreach (var (indices, topology) in _subMeshes)
        {
            if (topology == MeshTopology.Triangles)
            {
                triangles.AddRange(indices);
            }
        }

        return triangles.ToArray();
    }

    public void RecalculateBounds() => Bounds = Bounds.Enclosing(_vertices);

    /// <summary>
    /// For the skinned pose, which rewrites positions, normals and tangents in place and changes
    /// nothing else: the GPU copy then refreshes those three buffers instead of rebuilding.
    /// </summary>
    internal void MarkPoseChanged() => PoseVersion++;

    protected override void OnRelease()
    {
        GpuCopy?.Dispose();
        GpuCopy = null;
    }

    private static T[] Copy<T>(T[] value) => (T[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();

    private T[] CopyChannel<T>(T[] value, string channel)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            throw new ArgumentException(channel + " needs one entry per vertex (" + _vertices.Length + "), not " + value.Length + ".", nameof(value));
        }

        return (T[])value.Clone();
    }
}
