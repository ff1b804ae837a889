/*
 * Builds ribbon meshes in which each segment reads its particle from one texel. CreateTrails
 * splits the trails over holders, never cutting one in two, and for each holder runs FillTrails,
 * NewMesh and CreateHolder in that order, because the data passes through the shared scratch
 * arrays. The two counts must equal the width and height of the texture read, since texel centres
 * are derived from them.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Trails: one trail per texel row, segment s of trail r being the particle of texel (s, r).
public static partial class ZEZUdavirezUystemMeshUtility
{
    private const int TrailVertexLimit = 65530;

    /// <summary>Holders of ribbons of <paramref name="numSegmentsPerTrail"/> segments, two vertices per segment.</summary>
    public static SceneObject[] CreateTrails(int numSegmentsPerTrail, int numTrails, Material? _Mat)
    {
        var segments = numSegmentsPerTrail;
        if (segments <= 0 || numTrails <= 0)
        {
            return [];
        }

        if (2 * segments > TrailVertexLimit)
        {
            // A single trail would not fit a holder mesh, so no holder could take any trail.
            EngineLog.Warning("[DODU] No trails created, a trail of " + segments + " segments does not fit one mesh!");
            return [];
        }

        // With 256 segments a trail needs 512 vertices, so 127 trails fit; 300 trails then take
        // holders of 127, 127 and 46.
        var trailsPerMesh = TrailVertexLimit / (2 * segments);
        var holders = HolderCount(numTrails, trailsPerMesh);
        var result = new SceneObject[holders];
        var row = 0;
        for (var m = 0; m < holders; m++)
        {
            var trails = ItemsInHolder(m, holders, numTrails, trailsPerMesh);
            FillTrails(trails, row, segments, numTrails);
            result[m] = CreateHolder(m, NewMesh(MeshTopology.Triangles), _Mat);
            // Without this each holder would draw the first rows again.
            row += trails;
        }

        return result;
    }

    private static void FillTrails(int trails, int firstRow, int segments, int rows)
    {
        var perTrail = 2 * segments;
        Vertices = new Vector3[trails * perTrail];
        Normals = new Vector3[Vertices.Length];
        Tangents = new Vector4[Vertices.Length];
        PosUV = new Vector2[Vertices.Length];
        UVs = new Vector2[Vertices.Length];
        // Six indices per gap between neighbouring segments; a one-segment trail has no gap and
        // draws nothing.
        Triangles = new int[trails * 6 * (segments - 1)];
        var t = 0;
        for (var trail = 0; trail < trails; trail++)
        {
            var first = trail * perTrail;
            // A float, so the division by rows keeps its fraction: row 1 of 4 gives 0.25 + 0.125 =
            // 0.375.
            float row = firstRow + trail;
            var v = row / rows + 0.5f / rows;
            for (var s = 0; s < segments; s++)
            {
                var a = first + (2 * s);
                // Falls from 1 at segment 0 but stops at 1 / segments, not 0.
                var along = 1f - ((float)s / segments);
                var centre = new Vector2(((float)s / segments) + (0.5f / segments), v);
                Normals[a] = Normals[a + 1] = Facing;
                Tangents[a] = Tangents[a + 1] = Along;
                UVs[a] = new Vector2(along, 0f);
                UVs[a + 1] = new Vector2(along, 1f);
                PosUV[a] = PosUV[a + 1] = centre;
            }

            for (var gap = 0; gap < segments - 1; gap++)
            {
                var b = first + (2 * gap);
                // Both triangles share the diagonal b to b + 3 and wind the same way.
                Triangles[t++] = b;
                Triangles[t++] = b + 3;
                Triangles[t++] = b + 1;
                Triangles[t++] = b;
                Triangles[t++] = b + 2;
                Triangles[t++] = b + 3;
            }
        }
    }
}
