/*
 * Tests how a mesh's surface is sampled into textures of positions and normals, by vertex, by edge
 * and by area-weighted triangle. The bakes leave their samples in static arrays of the mesh
 * utility, and several tests read those arrays because they hold full floats while the textures
 * hold halves. The arrays describe the latest bake only, so they have to be read before another
 * bake runs. Small hand-made meshes with known areas and corner normals let geometric helpers
 * judge whether a sample is where it should be.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using Random = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Tests.Particles;

public sealed class MeshBakeTests
{
    public static TheoryData<MeshBakeType> BakeTypes => new() { MeshBakeType.Vertex, MeshBakeType.Edge, MeshBakeType.Triangle };

    [Theory]
    [MemberData(nameof(BakeTypes))]
    public void Bake_OfTheSameMeshTypeAndSize_IsIdenticalTwice_WhateverWasDrawnBetween(MeshBakeType type)
    {
        var mesh = TwoTriangles();
        Texture2D? positions1 = null, normals1 = null, positions2 = null, normals2 = null;

        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions1, ref normals1, mesh, type, 16);
        // These draws advance the shared random generator between the bakes. A bake that merely
        // continued from its current state would pick other points the second time.
        Random.Value();
        Random.Range(0, 100);
        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions2, ref normals2, mesh, type, 16);

        Assert.Equal(positions1!.GetPixels(), positions2!.GetPixels());
        Assert.Equal(normals1!.GetPixels(), normals2!.GetPixels());
        // Point filtering and the absence of mip levels mean that a texel is read as one sample
        // and not as a blend of unrelated neighbours.
        Assert.Equal((16, 16, TextureFormat.RGBAHalf, FilterMode.Point, TextureWrapMode.Repeat, false), (positions1.Width, positions1.Height, positions1.Format, positions1.FilterMode, positions1.WrapMode, positions1.MipChain));

        // The target bake draws the same numbers: a target of the same mesh gets the same points.
        var target = ZEZUdavirezUystemMeshUtility.MeshToPosition(mesh, type, 16)!;
        Assert.Equal(positions1.GetPixels().Select(Xyz), target.GetPixels().Select(Xyz));
    }

    [Theory]
    [MemberData(nameof(BakeTypes))]
    public void EverySample_LiesOnTheMesh_WithTheNormalItsBakeTypeGives(MeshBakeType type)
    {
        var mesh = TwoTriangles();
        Texture2D? positions = null, normals = null;

        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions, ref normals, mesh, type, 16);

        var (v, n) = (mesh.Vertices, mesh.Normals);
        Assert.Equal(256, ZEZUdavirezUystemMeshUtility.positionArray.Length);
        for (var i = 0; i < 256; i++)
        {
            var p = Xyz(ZEZUdavirezUystemMeshUtility.positionArray[i]);
            var normal = Xyz(ZEZUdavirezUystemMeshUtility.normalArray[i]);
            // The triangles are far apart, so a sample can match only one of them. The index t
            // then gives its corners: t = 1 means vertices 3, 4 and 5.
            var t = OnTriangle(p, v[0], v[1], v[2]) ? 0 : OnTriangle(p, v[3], v[4], v[5]) ? 1 : -1;
            Assert.True(t >= 0, "sample " + i + " at " + p + " is on no triangle");
            var (a, b, c) = (3 * t, (3 * t) + 1, (3 * t) + 2);
            switch (type)
            {
                case MeshBakeType.Vertex:
                    // The search is exact, without a tolerance, because a vertex sample is a plain
                    // copy of the position. The six positions differ, so the index found also
                    // names the one normal that belongs to it.
                    var vertex = Array.IndexOf(v, p);
                    Assert.True(vertex >= 0, "sample " + i + " is no vertex");
                    Assert.Equal(n[vertex], normal);
                    break;
                case MeshBakeType.Edge:
                    // On one of the triangle's edges, with the corner normals blended alike.
                    Assert.True(OnSegment(p, v[a], v[b]) || OnSegment(p, v[b], v[c]) || OnSegment(p, v[c], v[a]), "sample " + i + " is on no edge");
                    // A blend of two unit normals lies on the straight line between them and is
                    // therefore never longer than 1. The extra 0.0001 is for rounding.
                    Assert.True(normal.Length() <= 1.0001f);
                    break;
                default:
                    // Triangle samples share one normal over the whole face, the normalised sum of
                    // the corner normals, wherever on the triangle the point lies.
                    Assert.True(Vector3.Distance(Vector3.Normalize(n[a] + n[b] + n[c]), normal) < 1e-5f);
                    break;
            }

            // Only vertex and edge samples are held to an alpha of 1. For triangle samples the
            // alpha is left open.
            var alpha = ZEZUdavirezUystemMeshUtility.positionArray[i].A;
            Assert.True(type == MeshBakeType.Triangle || alpha == 1f);
        }

        // The texture holds the array, to half precision.
        var texels = positions!.GetPixels();
        // Coordinates reach 7, and halves between 4 and 8 are 1/256 apart. Rounding is thus off by
        // at most about 0.002 on an axis, well inside the 0.01 allowed.
        Assert.All(Enumerable.Range(0, 256), i => Assert.True(Vector3.Distance(Xyz(texels[i]), Xyz(ZEZUdavirezUystemMeshUtility.positionArray[i])) < 1e-2f));
    }

    [Fact]
    public void TriangleBake_PicksTrianglesInProportionToTheirArea()
    {
        // Areas 1 and 3.
        var mesh = Mesh([new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(0, 0, 5), new(3, 0, 5), new(0, 2, 5)]);

        var positions = ZEZUdavirezUystemMeshUtility.MeshToPosition(mesh, MeshBakeType.Triangle, 64)!;

        // The larger triangle lies at z = 5 and the smaller at z = 0, so the blue channel tells
        // them apart. Its share of the 64 * 64 = 4096 samples should be near 3 / (1 + 3) = 0.75.
        var onLarge = ZEZUdavirezUystemMeshUtility.positionArray.Count(c => c.B > 2.5f) / 4096f;
        Assert.InRange(onLarge, 0.72f, 0.78f);
        // The weights are shares of the total area, 1/4 and 3/4, and not running sums.
        Assert.Equal([0.25f, 0.75f], ZEZUdavirezUystemMeshUtility.weightsBuffer);
        Assert.Equal(64, positions.Width);
    }

    [Fact]
    public void TriangleBake_OfASurfaceWithoutArea_PutsEverySampleOnTheFirstTriangle()
    {
        // Both triangles are lines: the first along x, the second along y.
        var mesh = Mesh([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(0, 1, 0), new(0, 2, 0), new(0, 3, 0)]);

        ZEZUdavirezUystemMeshUtility.MeshToPosition(mesh, MeshBakeType.Triangle, 8);

        // A green of 0 singles out the first line, as the second starts at y = 1. The weights must
        // come out as 0, not as the NaN that dividing by a total area of 0 would give.
        Assert.All(ZEZUdavirezUystemMeshUtility.positionArray, c => Assert.True(c.G == 0f && c.R is >= 0f and <= 2f, "sample at " + c));
        Assert.All(ZEZUdavirezUystemMeshUtility.weightsBuffer, w => Assert.Equal(0f, w));
    }

    [Fact]
    public void TargetBake_ThenEmitterBakeOfTheSameSize_BakesNormalsIntoAFullArray()
    {
        // The normal array starts empty and the target bake sizes only what it needs. The emitter
        // bake must then size the normals by themselves, even though the position array already
        // has the right length.
        ZEZUdavirezUystemMeshUtility.normalArray = [];
        ZEZUdavirezUystemMeshUtility.MeshToPosition(TwoTriangles(), MeshBakeType.Vertex, 16);
        Texture2D? positions = null, normals = null;

        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions, ref normals, TwoTriangles(), MeshBakeType.Vertex, 16);

        Assert.Equal(256, ZEZUdavirezUystemMeshUtility.normalArray.Length);
        Assert.All(normals!.GetPixels(), c => Assert.Equal(1f, c.A));
    }

    /// <summary>
    /// The columns are the mesh shape, bake type, resolution and the end of the expected warning. 0
    /// and 5000 lie just outside and well outside the accepted range of 1 to 4096.
    /// </summary>
    public static TheoryData<string, MeshBakeType, int, string> Refusals => new()
    {
        { "empty", MeshBakeType.Vertex, 16, "vertices" },
        { "points", MeshBakeType.Edge, 16, "triangles" },
        { "points", MeshBakeType.Triangle, 16, "triangles" },
        { "no normals", MeshBakeType.Vertex, 16, "normals" },
        { "two triangles", MeshBakeType.Vertex, 0, "a resolution from 1 to 4096, not 0" },
        { "two triangles", MeshBakeType.Triangle, 5000, "a resolution from 1 to 4096, not 5000" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void MeshWithNothingToSample_IsRefusedWithAWarning_AndNoTexture(string shape, MeshBakeType type, int size, string needs)
    {
        // Each broken shape lacks just what its bake needs. "no normals" has no triangles either,
        // but it is baked by vertex, so the missing normals are what gets reported.
        var mesh = shape switch
        {
            "empty" => new Mesh(),
            "points" => new Mesh { Vertices = [Vector3.Zero, Vector3.One] },
            "no normals" => new Mesh { Vertices = TwoTriangles().Vertices },
            _ => TwoTriangles(),
        };
        mesh.Name = shape;
        using var log = new EngineLogLines();
        Texture2D? positions = null, normals = null;

        ZEZUdavirezUystemMeshUtility.MeshToPositionNormals(ref positions, ref normals, mesh, type, size);

        Assert.Null(positions);
        Assert.Null(normals);
        var expected = "[DODU] The mesh [" + shape + "] is not baked, the bake needs " + needs + "!";
        Assert.Equal([(LogLevel.Warning, expected)], log.Lines);
        // A position-only bake has no use for normals, so that case is left out. The call comes
        // after the log comparison, so a warning of its own cannot upset the count of one.
        if (needs != "normals")
        {
            Assert.Null(ZEZUdavirezUystemMeshUtility.MeshToPosition(mesh, type, size));
        }
    }

    /// <summary>Two triangles far apart, each with its own corner normals.</summary>
    internal static Mesh TwoTriangles() => Mesh([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(5, 5, 5), new(6, 5, 5), new(5, 5, 7)]);

    private static Mesh Mesh(Vector3[] vertices)
    {
        var mesh = new Mesh { Vertices = vertices };
        // The six normals all differ, for example (0, 1, 0) at index 0 and a tilt towards z at
        // index 4, so a normal taken from the wrong corner is noticed.
        mesh.Normals = Enumerable.Range(0, vertices.Length).Select(i => Vector3.Normalize(new Vector3(i % 2, 1f, i / 3f))).ToArray();
        // The indices are fixed, so the caller has to pass at least six vertices.
        mesh.SetTriangles([0, 1, 2, 3, 4, 5]);
        return mesh;
    }

    private static Vector3 Xyz(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Solves p = a + v * (b - a) + w * (c - a) and accepts p when v and w are not negative and add
    /// up to at most 1. For the corners (0,0,0), (1,0,0), (0,1,0) the point (0.25, 0.25, 0) gives v
    /// = w = 0.25 and lies inside. The triangle must have an area, or the denominator is 0.
    /// </summary>
    private static bool OnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Barycentric coordinates in the triangle's plane, and the distance from that plane.
        var (e0, e1, d) = (b - a, c - a, p - a);
        var normal = Vector3.Normalize(Vector3.Cross(e0, e1));
        if (MathF.Abs(Vector3.Dot(d, normal)) > 1e-4f)
        {
            return false;
        }

        var (d00, d01, d11, d20, d21) = (Vector3.Dot(e0, e0), Vector3.Dot(e0, e1), Vector3.Dot(e1, e1), Vector3.Dot(d, e0), Vector3.Dot(d, e1));
        var denominator = (d00 * d11) - (d01 * d01);
        var v = ((d11 * d20) - (d01 * d21)) / denominator;
        var w = ((d00 * d21) - (d01 * d20)) / denominator;
        return v >= -1e-4f && w >= -1e-4f && v + w <= 1.0001f;
    }

    /// <summary>
    /// A point on the segment splits its length in two, so the detour over p costs nothing. For a
    /// segment from (0,0,0) to (1,0,0), the point (0,1,0) makes a detour of 1 + 1.414 - 1 = 1.414
    /// and is rejected.
    /// </summary>
    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b) =>
        MathF.Abs(Vector3.Distance(a, p) + Vector3.Distance(p, b) - Vector3.Distance(a, b)) < 1e-4f;
}
