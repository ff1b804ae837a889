/*
 * Checks the rules Mesh keeps on its data: the index format against the vertex count, one bone
 * weight per vertex, copied bind poses, and a separate topology for each submesh.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Fact]
    public void ThirtyTwoBitIndices_AddressVerticesPastTheSixteenBitLimit()
    {
        var mesh = new Mesh { IndexFormat = MeshIndexFormat.UInt32, Vertices = new Vector3[70000] };

        // 65536 is the first index that does not fit in 16 bits. Once the mesh needs the wide
        // format, going back to UInt16 throws instead of cutting indices short.
        mesh.SetIndices([0, 65536, 69999], MeshTopology.Triangles);

        Assert.Equal([0, 65536, 69999], mesh.GetIndices());
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = MeshIndexFormat.UInt16);
    }

    [Fact]
    public void SkinningChannels_NeedOneWeightPerVertex_AndBindPosesAreCopied()
    {
        var mesh = new Mesh { Vertices = new Vector3[2] };
        var poses = new[] { Matrix4x4.Identity };

        mesh.BoneWeights = [new BoneWeight(0, 1f, 0, 0f, 0, 0f, 0, 0f), new BoneWeight(1, 0.5f, 0, 0.5f, 0, 0f, 0, 0f)];
        mesh.BindPoses = poses;
        // The mesh took its own copy, so this change to the caller's array must not show in
        // BindPoses.
        poses[0] = Matrix4x4.CreateScale(2f);

        Assert.Equal(Matrix4x4.Identity, mesh.BindPoses[0]);
        // Three weights for two vertices are refused on assignment, so Vertices has to be set
        // first.
        Assert.Throws<ArgumentException>(() => mesh.BoneWeights = new BoneWeight[3]);
    }

    [Fact]
    public void Submeshes_KeepTheirOwnTopology_OnlyTriangleListsAreTriangles_AndBoundsEncloseTheVertices()
    {
        var mesh = new Mesh { Vertices = [new(-1, 0, 0), new(3, 2, 0), new(0, 0, 4)], SubMeshCount = 2 };

        mesh.SetIndices([0, 1, 2], MeshTopology.Points, 1);
        // Without a submesh argument the triangles go to submesh 0, and the points in submesh 1
        // stay out of GetAllTriangles.
        mesh.SetTriangles([0, 2, 1]);
        mesh.RecalculateBounds();

        Assert.Equal(MeshTopology.Points, mesh.GetTopology(1));
        Assert.Equal([0, 2, 1], mesh.GetAllTriangles());
        Assert.Equal(MeshTopology.Triangles, mesh.GetTopology(0));
        // Each axis is taken by itself, so the corners (-1, 0, 0) and (3, 2, 4) combine values
        // from different vertices.
        Assert.Equal(new Vector3(-1, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 2, 4), mesh.Bounds.Max);
    }
}
