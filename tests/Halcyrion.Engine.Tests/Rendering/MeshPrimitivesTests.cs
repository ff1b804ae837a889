/*
 * Checks the meshes that MeshPrimitives generates: their counts, unit normals, winding, bounds and
 * skinning data. One theory puts every shape through the same geometric rules, and two further
 * tests cover what is special to the sphere and to the skinned tube.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class MeshPrimitivesTests
{
    /// <summary>
    /// The cube has 6 faces of 4 vertices and 6 indices. The sphere has 9 · 5 vertices, its seam
    /// column doubled, and 4 · 8 · 6 - 2 · 8 · 3 = 144 indices, as the pole rows have one triangle
    /// per segment. The plane has 4 · 4 vertices and 9 cells of 6 indices. The tube has 2 · 2 = 4
    /// bands, so 5 rings of 5 vertices and 4 · 4 · 6 = 96 indices.
    /// </summary>
    [Theory]
    [InlineData("cube", 24, 36)]
    [InlineData("sphere", 45, 144)]
    [InlineData("plane", 16, 54)]
    [InlineData("tube", 25, 96)]
    public void Primitive_HasItsCounts_UnitNormals_AndFacesWoundAwayFromTheirNormals(string kind, int vertices, int indices)
    {
        var mesh = Make(kind);

        Assert.Equal((vertices, indices), (mesh.VertexCount, mesh.GetIndices().Length));
        Assert.Equal(vertices, mesh.Normals.Length);
        Assert.Equal(vertices, mesh.Uv.Length);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        var triangles = mesh.GetIndices();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var v = mesh.Vertices;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The sum is not normalised, since only the sign of the dot product counts.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // No zero-area triangle, and the cross product points into the surface.
            Assert.True(face.Length() > 1e-6f, kind + " triangle " + (t / 3) + " has no area");
            Assert.True(Vector3.Dot(face, normal) < 0f, kind + " triangle " + (t / 3) + " faces inwards");
        }
    }

    [Fact]
    public void Sphere_NormalsPointFromTheCentre_AndBoundsEncloseIt()
    {
        var sphere = MeshPrimitives.Sphere(radius: 2f, segments: 8, rings: 4);

        for (var i = 0; i < sphere.VertexCount; i++)
        {
            // The sphere is centred on the origin, so a vertex divided by the radius is its
            // normal.
            Assert.True(Vector3.Distance(sphere.Vertices[i] / 2f, sphere.Normals[i]) < 1e-5f);
        }

        // With 8 segments and 4 rings some vertices lie exactly on the axes, so the bounds reach
        // the full radius.
        Assert.Equal(new Vector3(-2f), sphere.Bounds.Min, new Vector3Comparer());
        Assert.Equal(new Vector3(2f), sphere.Bounds.Max, new Vector3Comparer());
    }

    [Fact]
    public void SkinnedTube_WeightsSumToOne_OnNeighbouringBones_AndBindPosesUndoTheBonePlaces()
    {
        var tube = MeshPrimitives.SkinnedTube(boneCount: 3, boneLength: 2f, sides: 4, ringsPerBone: 2);

        for (var i = 0; i < tube.VertexCount; i++)
        {
            var w = tube.BoneWeights[i];
            Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 5);
            // A second bone with weight 0 has no effect, so its index is not checked.
            Assert.True(w.Weight1 == 0f || w.BoneIndex1 == w.BoneIndex0 + 1);
            // A vertex is weighted by the bones whose middles (1, 3, 5) it lies between.
            var height = tube.Vertices[i].Y;
            // Height 0 gives -1 and is clamped to bone 0, height 3 gives bone 1, and the top at 6
            // gives floor(2.5) = 2.
            Assert.Equal(Math.Clamp((int)MathF.Floor((height - 1f) / 2f), 0, 2), w.BoneIndex0);
        }

        Assert.Equal(3, tube.BindPoses.Length);
        // Bone 2 starts at 2 · 2 = 4 up the tube, and its bind pose moves that point back to the
        // origin.
        Assert.Equal(new Vector3(0f, -4f, 0f), tube.BindPoses[2].Translation);
    }

    private static Mesh Make(string kind) => kind switch
    {
        "cube" => MeshPrimitives.Cube(2f),
        "sphere" => MeshPrimitives.Sphere(segments: 8, rings: 4),
        "plane" => MeshPrimitives.Plane(2f, 3f, divisions: 3),
        _ => MeshPrimitives.SkinnedTube(boneCount: 2, sides: 4, ringsPerBone: 2),
    };

    /// <summary>
    /// Compares within a tolerance. Vectors that count as equal may differ in their bits, so the
    /// hash is constant to keep equal values on equal hashes.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-5f;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
