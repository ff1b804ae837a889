/*
 * Tests the builders that turn a particle buffer, width by height, into holder objects with
 * ready-made meshes. A mesh has a limited number of vertices, so the builders split the particles
 * over several holders, and most expectations are counts at or around such a split. First UV
 * coordinates point each vertex at its particle's texel, while second ones place it within the
 * particle's shape. The numbering runs on from holder to holder, which is checked at the start of
 * later holders and at the very last particle.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;

namespace Halcyrion.Tests.Particles;

public sealed class MeshUtilityTests : IDisposable
{
    private readonly TestPlayer _player = new();

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// The last column lists the particles per holder. 256 * 256 is 65536, one more than a point
    /// holder takes, hence the lone particle in the second. Triangles fit 65535 / 3 = 21845 times,
    /// double quads 13100 times (65500 vertices) and quads 16250 times (65000). 255 * 257 fills a
    /// holder exactly and must not add an empty one, and a width of 0 gives no holders.
    /// </summary>
    public static TheoryData<string, int, int, int[]> ParticleCounts => new()
    {
        { "point", 256, 256, [65535, 1] },
        { "triangle", 256, 256, [21845, 21845, 21845, 1] },
        { "doublequad", 256, 256, [13100, 13100, 13100, 13100, 13100, 36] },
        { "quad", 256, 256, [16250, 16250, 16250, 16250, 536] },
        { "point", 255, 257, [65535] },
        { "triangle", 255, 257, [21845, 21845, 21845] },
        { "point", 7, 5, [35] },
        { "doublequad", 301, 101, [13100, 13100, 4201] },
        { "quad", 1, 1, [1] },
        { "triangle", 0, 256, [] },
    };

    [Theory]
    [MemberData(nameof(ParticleCounts))]
    public void ParticleBuilders_SplitTheBufferIntoHoldersOfTheirCapacity(string builder, int width, int height, int[] particles)
    {
        // The two numbers are vertices and indices per particle. A double quad has five vertices
        // joined by three triangles, hence nine indices.
        var (holders, perItem, indicesPerItem) = builder switch
        {
            "point" => (ZEZUdavirezUystemMeshUtility.CreateParticlesPoint(width, height, null), 1, 1),
            "triangle" => (ZEZUdavirezUystemMeshUtility.CreateParticlesTriangle(width, height, null), 3, 3),
            "doublequad" => (ZEZUdavirezUystemMeshUtility.CreateParticlesDoubleQuad(width, height, null), 5, 9),
            _ => (ZEZUdavirezUystemMeshUtility.CreateParticlesQuad(width, height, null), 4, 6),
        };

        Assert.Equal(particles.Length, holders.Length);
        for (var m = 0; m < holders.Length; m++)
        {
            var mesh = MeshOf(holders[m]);
            Assert.Equal("ParticleHolder_" + m, holders[m].Name);
            Assert.Equal(HideFlags.HideAndDontSave, holders[m].HideFlags);
            Assert.Null(holders[m].Transform.Parent);
            Assert.NotNull(holders[m].GetComponent<MeshRenderer>());
            Assert.Equal(particles[m] * perItem, mesh.Vertices.Length);
            Assert.Equal(particles[m] * indicesPerItem, mesh.GetIndices().Length);
            Assert.True(mesh.Vertices.Length <= 65535);
        }
    }

    [Fact]
    public void LastPoint_OfTheDefaultBuffer_SamplesTheLastTexelCentre()
    {
        var holders = ZEZUdavirezUystemMeshUtility.CreateParticlesPoint(256, 256, null);
        // The first holder takes 65535 points, so particle 65535 stands alone here. It is column
        // 255 of row 255, and the added half moves the coordinate to the centre of the texel.
        var mesh = MeshOf(holders[1]);

        Assert.Equal(MeshTopology.Points, mesh.GetTopology());
        Assert.Equal(new Vector2(255.5f / 256, 255.5f / 256), mesh.Uv[0]);
        Assert.Empty(mesh.Uv2);
        Assert.Empty(mesh.Normals);
        Assert.Equal(new Vector2(0.5f / 256, 0.5f / 256), MeshOf(holders[0]).Uv[0]);
        Assert.Equal(new Vector2(1.5f / 256, 0.5f / 256), MeshOf(holders[0]).Uv[1]);
        // Particle 256 starts the second row: x is back at the first centre and y has moved up by
        // one texel.
        Assert.Equal(new Vector2(0.5f / 256, 1.5f / 256), MeshOf(holders[0]).Uv[256]);
    }

    [Fact]
    public void TriangleParticles_CarryCornersAndWinding()
    {
        var material = new Material("ZEZUdavirezu/ZEZUdavirezu");
        var holder = ZEZUdavirezUystemMeshUtility.CreateParticlesTriangle(4, 4, material)[0];
        var mesh = MeshOf(holder);

        Assert.Same(material, holder.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("Particle Mesh", mesh.Name);
        // The corners run 0, 2, 1, and the next particle repeats that order from vertex 3 on.
        // Another order could turn the triangle's face away.
        Assert.Equal([0, 2, 1, 3, 5, 4], mesh.GetIndices()[..6]);
        Assert.Equal([new(0, 0), new(1, 0), new(0.5f, 1)], mesh.Uv2[..3]);
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Empty(mesh.Tangents);
        // Vertices 3 to 5 belong to the second particle and share its texel, while vertex 2 still
        // belongs to the first.
        Assert.Equal(mesh.Uv[3], mesh.Uv[5]);
        Assert.NotEqual(mesh.Uv[2], mesh.Uv[3]);
    }

    [Fact]
    public void DoubleQuad_MarksItsTipAndQuadCarriesTangents()
    {
        var tail = MeshOf(ZEZUdavirezUystemMeshUtility.CreateParticlesDoubleQuad(2, 1, null)[0]);
        // The first of every five vertices carries a one in x, which is all that sets it apart by
        // position. The other four stay at zero.
        Assert.Equal(Vector3.UnitX, tail.Vertices[0]);
        Assert.Equal(Vector3.UnitX, tail.Vertices[5]);
        Assert.All(tail.Vertices.Where((_, i) => i % 5 != 0), v => Assert.Equal(Vector3.Zero, v));
        // These are the second particle's indices, the pattern 0 1 2, 1 3 2, 2 3 4 moved up by its
        // five vertices.
        Assert.Equal([5, 6, 7, 6, 8, 7, 7, 8, 9], tail.GetIndices()[9..]);
        Assert.Equal([new(0, 0.5f), new(0.5f, 1), new(0.5f, 0), new(1, 1), new(1, 0)], tail.Uv2[..5]);
        Assert.NotEqual("Particle Mesh", tail.Name);

        var quad = MeshOf(ZEZUdavirezUystemMeshUtility.CreateParticlesQuad(2, 1, null)[0]);
        Assert.Equal([0, 3, 1, 1, 3, 2, 4, 7, 5, 5, 7, 6], quad.GetIndices());
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], quad.Uv2[..4]);
        Assert.All(quad.Tangents, t => Assert.Equal(new Vector4(1, 0, 0, 0), t));
    }

    /// <summary>
    /// A trail takes one row and two vertices per segment, 512 for 256 segments. 127 trails make
    /// 65024 vertices and a 128th would reach 65536, so 256 trails split into 127, 127 and 2. At
    /// 32765 segments a single trail fills a holder.
    /// </summary>
    [Theory]
    [InlineData(256, 256, new[] { 127, 127, 2 })]
    [InlineData(255, 3, new[] { 3 })]
    [InlineData(1, 5, new[] { 5 })]
    [InlineData(32765, 2, new[] { 1, 1 })]
    public void Trails_SplitByRowsAndStitchSegments(int segments, int trails, int[] perHolder)
    {
        var holders = ZEZUdavirezUystemMeshUtility.CreateTrails(segments, trails, null);

        Assert.Equal(perHolder.Length, holders.Length);
        for (var m = 0; m < holders.Length; m++)
        {
            var mesh = MeshOf(holders[m]);
            Assert.Equal(perHolder[m] * 2 * segments, mesh.Vertices.Length);
            // Neighbouring segments are joined by two triangles, so there is one join fewer than
            // segments. A trail of one segment has vertices but no indices.
            Assert.Equal(perHolder[m] * 6 * (segments - 1), mesh.GetIndices().Length);
        }
    }

    [Fact]
    public void Trails_OfTheThirdHolder_MapToTheLastRows()
    {
        var holders = ZEZUdavirezUystemMeshUtility.CreateTrails(256, 256, null);
        // Two full holders cover rows 0 to 253, so this one starts at row 254. Its second trail
        // begins 512 vertices later, on row 255.
        var mesh = MeshOf(holders[2]);

        Assert.Equal(254.5f / 256, mesh.Uv[0].Y);
        Assert.Equal(255.5f / 256, mesh.Uv[512].Y);
        Assert.Equal(new Vector2(0.5f / 256, 254.5f / 256), mesh.Uv[1]);
        Assert.Equal(new Vector2(1.5f / 256, 254.5f / 256), mesh.Uv[2]);
        // The second coordinates count down along the trail from 1 in steps of 1/256, and y tells
        // the two sides of a segment apart.
        Assert.Equal([new(1, 0), new(1, 1), new(1 - (1f / 256), 0)], mesh.Uv2[..3]);
        Assert.Equal([0, 3, 1, 0, 2, 3, 2, 5, 3], mesh.GetIndices()[..9]);
    }

    [Fact]
    public void MeshParticles_CopyTheSourceOncePerParticle()
    {
        var source = Cube();
        var holders = ZEZUdavirezUystemMeshUtility.CreateMeshParticles(source, 256, 256, null, false);

        // With 24 vertices a copy, a holder takes 65000 / 24 = 2708 whole copies. 24 such holders
        // cover 64992 particles and the last takes the remaining 544.
        Assert.Equal(25, holders.Length);
        var first = MeshOf(holders[0]);
        var last = MeshOf(holders[24]);
        Assert.Equal(2708 * 24, first.Vertices.Length);
        Assert.Equal(544 * 24, last.Vertices.Length);
        // Vertices 24 to 47 are the second copy. It repeats the source's coordinates, and its
        // indices are moved up by 24 to point at its own vertices.
        Assert.Equal(source.Uv, first.Uv2[24..48]);
        Assert.Equal(source.Normals, first.Normals[..24]);
        Assert.Equal(source.GetIndices().Select(i => i + 24), first.GetIndices()[36..72]);
        // Copies follow the particle order across holders: the last copy is particle 65,535.
        Assert.Equal(new Vector2(255.5f / 256, 255.5f / 256), last.Uv[^1]);
        // Vertex 23 still belongs to the first copy in the second holder, which is particle 2708.
        Assert.Equal(ZEZUdavirezUystemMeshUtility.TexelCentre(2708, 256, 256), MeshOf(holders[1]).Uv[23]);
    }

    [Fact]
    public void MeshParticles_WithAMeshTooLargeForOneHolder_WarnAndBuildNothing()
    {
        // One vertex more than the 65000 a holder takes, so not even a single copy fits.
        var huge = new Mesh { Vertices = new Vector3[65001] };
        var lines = new List<string>();
        void Capture(string message, string stack, LogLevel level) => lines.Add(message);
        // LogReceived is a static event that outlives the test, so the handler is removed in the
        // finally block even when the assertion fails.
        EngineLog.LogReceived += Capture;
        try
        {
            Assert.Empty(ZEZUdavirezUystemMeshUtility.CreateMeshParticles(huge, 4, 4, null, false));
        }
        finally
        {
            EngineLog.LogReceived -= Capture;
        }

        Assert.Contains(lines, l => l.StartsWith("[DODU] No particles created", StringComparison.Ordinal));
    }

    private static Mesh MeshOf(SceneObject holder) => holder.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// Has a cube's counts, 24 vertices and 36 indices, but not its shape. Every position, normal
    /// and coordinate depends on the index, so a copy taken in the wrong order is noticed.
    /// </summary>
    private static Mesh Cube()
    {
        var mesh = new Mesh { Vertices = Enumerable.Range(0, 24).Select(i => new Vector3(i, 0, 0)).ToArray() };
        mesh.Normals = Enumerable.Range(0, 24).Select(i => new Vector3(0, i, 0)).ToArray();
        mesh.Uv = Enumerable.Range(0, 24).Select(i => new Vector2(i / 24f, 1)).ToArray();
        mesh.SetTriangles(Enumerable.Range(0, 36).Select(i => i % 24).ToArray());
        return mesh;
    }
}
