/*
 * Checks the conversion of a skinned mesh for emission: ProcessSkinnedMesh gives every index entry
 * a vertex of its own and writes a second UV set in which each triangle covers an area
 * proportional to its surface. WeightTriangles works out the triangles' shares and DistributeUV
 * lays shares out in the unit square; both are also called directly here. The tests share no
 * state.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;

namespace Halcyrion.Tests.Particles;

public sealed class SkinnedMeshConversionTests
{
    /// <summary>
    /// Three vertices per triangle put the limit between 21666, giving 64998 and 16-bit indices,
    /// and 21667, giving 65001 and 32-bit ones.
    /// </summary>
    [Theory]
    [InlineData(30000, MeshIndexFormat.UInt32)]
    [InlineData(21667, MeshIndexFormat.UInt32)]
    [InlineData(21666, MeshIndexFormat.UInt16)]
    [InlineData(21000, MeshIndexFormat.UInt16)]
    public void ConvertedMesh_HasAVertexPerIndexEntry_And32BitIndicesAbove65000(int triangles, MeshIndexFormat format)
    {
        // A grid whose triangles share vertices, as a real model's do.
        var side = (int)MathF.Ceiling(MathF.Sqrt(triangles / 2f)) + 1;
        // The source has 32-bit indices in each case, so a 16-bit result shows that the format
        // follows the vertex count and is not copied.
        var source = new Mesh { Name = "Body", IndexFormat = MeshIndexFormat.UInt32 };
        source.Vertices = Enumerable.Range(0, side * side).Select(i => new Vector3(i % side, i / side, 0f)).ToArray();
        var indices = new List<int>();
        for (var q = 0; indices.Count < triangles * 3; q++)
        {
            var (x, y) = (q % (side - 1), q / (side - 1));
            var a = (y * side) + x;
            indices.AddRange([a, a + 1, a + side + 1]);
            // An odd triangle count ends halfway through a cell, so 21667 adds just the first
            // triangle of its last cell.
            if (indices.Count < triangles * 3)
            {
                indices.AddRange([a, a + side + 1, a + side]);
            }
        }

        source.SetTriangles(indices.ToArray());

        var converted = ZEZUdavirezUystemMeshUtility.ProcessSkinnedMesh(source)!;

        Assert.Equal("Body sme", converted.Name);
        Assert.Equal(triangles * 3, converted.VertexCount);
        Assert.Equal(format, converted.IndexFormat);
        Assert.Equal(Enumerable.Range(0, triangles * 3), converted.GetIndices());
        Assert.Equal(indices.Select(i => source.Vertices[i]), converted.Vertices);
        Assert.Equal(triangles * 3, converted.Uv2.Length);
    }

    [Fact]
    public void TwoTrianglesOfEqualArea_ShareTheUnitSquare()
    {
        var uv = ZEZUdavirezUystemMeshUtility.DistributeUV([[0.5f, 0.5f]]);

        // Equal shares pair up as the halves of one rectangle cut along its diagonal, each with an
        // area of 0.5.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(0, 0), new(1, 1), new(1, 0)], uv);
    }

    [Fact]
    public void Layout_GivesEachTriangleAnAreaEqualToItsShare_AcrossSubmeshes()
    {
        // Submesh 0: areas 1 and 2; submesh 1: area 1 (the cursors carry on into it).
        var source = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(0, 0, 1), new(2, 0, 1), new(0, 2, 1), new(0, 0, 2), new(2, 0, 2), new(0, 1, 2)],
            SubMeshCount = 2,
        };
        source.Uv = source.Vertices.Select(v => new Vector2(v.X, v.Y)).ToArray();
        source.Normals = source.Vertices.Select(_ => Vector3.UnitZ).ToArray();
        source.BoneWeights = source.Vertices.Select((_, i) => new BoneWeight(i % 2, 1f, 0, 0f, 0, 0f, 0, 0f)).ToArray();
        source.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1f, 0f, 0f)];
        source.SetTriangles([0, 1, 2, 3, 4, 5]);
        // Reversed indices tell a copy in index order from one in vertex order.
        source.SetTriangles([8, 7, 6], 1);

        var converted = ZEZUdavirezUystemMeshUtility.ProcessSkinnedMesh(source)!;

        var uv = converted.Uv2;
        var areas = Enumerable.Range(0, 3).Select(t => ZEZUdavirezUystemMeshUtility.TriangleSize(At(uv[3 * t]), At(uv[(3 * t) + 1]), At(uv[(3 * t) + 2]))).ToArray();
        // The surface areas 1, 2 and 1 add up to 4, giving 0.25, 0.5 and 0.25. These are exact in
        // binary, so the comparison needs no tolerance.
        Assert.Equal([0.25f, 0.5f, 0.25f], areas);
        Assert.Equal([new(1, 0), new(0.5f, 1), new(1, 1)], uv[6..]);
        Assert.Equal(2, converted.SubMeshCount);
        Assert.Equal([6, 7, 8], converted.GetIndices(1));

        // Every channel follows the index entry that made the vertex.
        int[] from = [0, 1, 2, 3, 4, 5, 8, 7, 6];
        Assert.Equal(from.Select(i => source.Uv[i]), converted.Uv);
        Assert.Equal(from.Select(i => source.BoneWeights[i]), converted.BoneWeights);
        Assert.Equal(from.Select(i => source.Normals[i]), converted.Normals);
        Assert.Empty(converted.Tangents);
        Assert.Equal(source.BindPoses, converted.BindPoses);
    }

    [Fact]
    public void SurfaceWithoutArea_KeepsZeroWeights_InsteadOfDividingByZero()
    {
        var weights = new[] { new float[2] };

        // The three points lie on one line, so both triangles and their total have area 0;
        // dividing 0 by 0 would give NaN.
        ZEZUdavirezUystemMeshUtility.WeightTriangles([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX], [[0, 1, 2, 2, 1, 0]], ref weights);

        Assert.Equal([0f, 0f], weights[0]);
    }

    [Fact]
    public void SourceWithoutTriangles_IsRefusedWithAWarning()
    {
        using var log = new EngineLogLines();

        // One vertex but no index entry: the result is null rather than an empty mesh, so callers
        // have to check for it.
        Assert.Null(ZEZUdavirezUystemMeshUtility.ProcessSkinnedMesh(new Mesh { Name = "Empty", Vertices = [Vector3.One] }));

        Assert.Equal([(LogLevel.Warning, "[DODU] The skinned mesh [Empty] has no triangles to emit from!")], log.Lines);
    }

    private static Vector3 At(Vector2 uv) => new(uv, 0f);
}
