/*
 * Copies a mesh's channels and indices into OpenGL buffers tied together by one vertex array, and
 * draws single submeshes from them. Upload must run first: it frees the previous buffers, builds
 * new ones and records where each submesh starts in the shared index buffer, which Draw then
 * reads. UploadPose overwrites the contents of three existing buffers and relies on the sizes
 * Upload gave them. The two version numbers record which state of the mesh the buffers hold.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// A mesh on the GPU: one vertex array with a buffer per present channel and one index buffer
/// holding every submesh (16- or 32-bit as the mesh says). Rebuilt whenever the mesh changed
/// since the last upload; a skinned pose, which rewrites only positions, normals and tangents,
/// refreshes just those buffers.
/// </summary>
internal sealed class GpuMesh : GpuObject
{
    /// <summary>
    /// Owns every buffer of the current upload, the index buffer included. The three named buffers
    /// below are also in this list, so FreeBuffers deletes each buffer once, through the list.
    /// </summary>
    private readonly List<uint> _buffers = new();
    /// <summary>
    /// Offset and Count are in indices, not bytes; Draw converts the offset.
    /// </summary>
    private (int Offset, int Count, MeshTopology Topology)[] _subMeshes = [];
    private DrawElementsType _indexType;
    private uint _vertexArray;
    /// <summary>
    /// This and the next two are kept by name so UploadPose can find them; 0 means the mesh had no
    /// such channel at the last upload, and Refresh then skips it.
    /// </summary>
    private uint _positions;
    private uint _normals;
    private uint _tangents;

    /// <summary>
    /// The mesh is passed as owner and held weakly, so this copy does not keep it alive; once it is
    /// collected, the device's sweep frees the buffers.
    /// </summary>
    public GpuMesh(GpuDevice device, Mesh mesh)
        : base(device, mesh)
    {
    }

    /// <summary>
    /// The mesh's Version at the last full upload, or -1 before the first; UploadPose leaves it
    /// alone.
    /// </summary>
    public int UploadedVersion { get; private set; } = -1;

    public int UploadedPoseVersion { get; private set; } = -1;

    public unsafe void Upload(Mesh mesh)
    {
        var gl = Device.Gl;
        FreeBuffers();
        _vertexArray = gl.GenVertexArray();
        // The attribute pointers and the index buffer binding made below are recorded in the bound
        // vertex array, so it stays bound until both are done.
        gl.BindVertexArray(_vertexArray);
        _positions = Channel<Vector3>(VertexAttribute.Position, mesh.Vertices, 3, VertexAttribPointerType.Float, false);
        _normals = Channel<Vector3>(VertexAttribute.Normal, mesh.Normals, 3, VertexAttribPointerType.Float, false);
        _tangents = Channel<Vector4>(VertexAttribute.Tangent, mesh.Tangents, 4, VertexAttribPointerType.Float, false);
        Channel<Vector2>(VertexAttribute.Uv0, mesh.Uv, 2, VertexAttribPointerType.Float, false);
        Channel<Vector2>(VertexAttribute.Uv1, mesh.Uv2, 2, VertexAttribPointerType.Float, false);
        Channel<Color32>(VertexAttribute.Color, mesh.Colors, 4, VertexAttribPointerType.UnsignedByte, true);
        // A disabled attribute array feeds the shader one constant, set here for channels the mesh
        // may lack: normal +Z, tangent +X with w 1, zero UVs and white. These constants belong to
        // the context, not to the vertex array.
        gl.VertexAttrib3(VertexAttribute.Normal, 0f, 0f, 1f);
        gl.VertexAttrib4(VertexAttribute.Tangent, 1f, 0f, 0f, 1f);
        gl.VertexAttrib2(VertexAttribute.Uv0, 0f, 0f);
        gl.VertexAttrib2(VertexAttribute.Uv1, 0f, 0f);
        gl.VertexAttrib4(VertexAttribute.Color, 1f, 1f, 1f, 1f);

        var wide = mesh.IndexFormat == MeshIndexFormat.UInt32;
        _indexType = wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort;
        _subMeshes = new (int, int, MeshTopology)[mesh.SubMeshCount];
        var total = 0;
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            // Running total: submeshes of 6 and 3 indices get (0, 6) and (6, 3), and total ends at
            // 9, the length of the shared buffer.
            var count = mesh.GetIndices(s).Length;
            _subMeshes[s] = (total, count, mesh.GetTopology(s));
            total += count;
        }

        var indexBuffer = gl.GenBuffer();
        _buffers.Add(indexBuffer);
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, indexBuffer);
        if (wide)
        {
            var indices = new uint[total];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var source = mesh.GetIndices(s);
                for (var i = 0; i < source.Length; i++)
                {
                    indices[_subMeshes[s].Offset + i] = (uint)source[i];
                }
            }

            gl.BufferData<uint>(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
        }
        else
        {
            var indices = new ushort[total];
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                var source = mesh.GetIndices(s);
                for (var i = 0; i < source.Length; i++)
                {
                    // Indices must fit in 16 bits here, so a mesh that refers to vertices past
                    // 65535 has to use UInt32.
                    indices[_subMeshes[s].Offset + i] = (ushort)source[i];
                }
            }

            gl.BufferData<ushort>(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
        }

        // Unbinding keeps a later index buffer binding from replacing the one recorded in this
        // vertex array.
        gl.BindVertexArray(0);
        UploadedVersion = mesh.Version;
        UploadedPoseVersion = mesh.PoseVersion;
    }

    /// <summary>Refreshes positions, normals and tangents, whose lengths are those of the last full upload.</summary>
    public void UploadPose(Mesh mesh)
    {
        Refresh<Vector3>(_positions, mesh.Vertices);
        Refresh<Vector3>(_normals, mesh.Normals);
        Refresh<Vector4>(_tangents, mesh.Tangents);
        UploadedPoseVersion = mesh.PoseVersion;
    }

    /// <summary>Draws submesh <paramref name="subMesh"/> with the program and state already set.</summary>
    public unsafe void Draw(int subMesh)
    {
        // The unsigned comparison also rejects a negative index. Before the first Upload the table
        // is empty, so nothing is drawn.
        if ((uint)subMesh >= (uint)_subMeshes.Length || _subMeshes[subMesh].Count == 0)
        {
            return;
        }

        var (offset, count, topology) = _subMeshes[subMesh];
        var gl = Device.Gl;
        gl.BindVertexArray(_vertexArray);
        // DrawElements takes a byte offset into the bound index buffer: a submesh starting at
        // index 6 begins at byte 12 with 16-bit indices and at byte 24 with 32-bit ones.
        var size = _indexType == DrawElementsType.UnsignedInt ? 4 : 2;
        gl.DrawElements(GpuFormats.Primitive(topology), (uint)count, _indexType, (void*)(offset * size));
    }

    protected override void Free() => FreeBuffers();

    // The buffer made for the channel; 0 when the mesh lacks it.
    private unsafe uint Channel<T>(uint location, T[] values, int size, VertexAttribPointerType type, bool normalized)
        where T : unmanaged
    {
        var gl = Device.Gl;
        if (values.Length == 0)
        {
            gl.DisableVertexAttribArray(location);
            return 0;
        }

        var buffer = gl.GenBuffer();
        _buffers.Add(buffer);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        gl.BufferData<T>(BufferTargetARB.ArrayBuffer, values, BufferUsageARB.StaticDraw);
        // The pointer call captures the buffer bound to ArrayBuffer at this moment, so the bind
        // must come first. Values are tightly packed from byte 0, with sizeof(T) as stride;
        // normalized maps a colour byte of 255 to 1.0.
        gl.VertexAttribPointer(location, size, type, normalized, (uint)sizeof(T), null);
        gl.EnableVertexAttribArray(location);
        return buffer;
    }

    private void Refresh<T>(uint buffer, T[] values)
        where T : unmanaged
    {
        if (buffer == 0 || values.Length == 0)
        {
            return;
        }

        var gl = Device.Gl;
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        // Writes into the existing storage without resizing it, so values must not be longer than
        // the array last uploaded in full.
        gl.BufferSubData<T>(BufferTargetARB.ArrayBuffer, 0, values.AsSpan());
    }

    /// <summary>
    /// Resets the names to 0 as well, so it can run before the first upload, before each rebuild
    /// and again on disposal.
    /// </summary>
    private void FreeBuffers()
    {
        var gl = Device.Gl;
        if (_vertexArray != 0)
        {
            gl.DeleteVertexArray(_vertexArray);
            _vertexArray = 0;
        }

        foreach (var buffer in _buffers)
        {
            gl.DeleteBuffer(buffer);
        }

        _buffers.Clear();
        (_positions, _normals, _tangents) = (0, 0, 0);
    }
}
