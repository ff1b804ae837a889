using System.Numerics;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Meshes built in code, centred on their own origin, with normals and texture coordinates
/// (UV0), and front faces wound as cameras cull them: counter-clockwise as a camera sees them
/// from outside, which in this world (x right, y up, z ahead) makes Cross(B − A, C − A) point
/// into the surface.
/// </summary>
public static class MeshPrimitives
{
    /// <summary>A cube of edge <paramref name="size"/>: four vertices per face (24) so every face has its own normal, 36 indices.</summary>
    public static Mesh Cube(float size = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        var h = size / 2f;
        ReadOnlySpan<(Vector3 Normal, Vector3 Up)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitY, -Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        ];
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var triangles = new int[36];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, up) = faces[f];
            // Seen from outside (looking along -n) with up as up, this points right.
            var right = Vector3.Cross(n, up);
            var v = f * 4;
            vertices[v] = (n - right - up) * h;
            vertices[v + 1] = (n + right - up) * h;
            vertices[v + 2] = (n + right + up) * h;
            vertices[v + 3] = (n - right + up) * h;
            normals.AsSpan(v, 4).Fill(n);
            (uv[v], uv[v + 1], uv[v + 2], uv[v + 3]) = (new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f));
            Quad(triangles, f * 6, v, v + 1, v + 2, v + 3);
        }

        return Build("Cube", vertices, normals, uv, triangles);
    }

    /// <summary>
    /// A UV sphere: <paramref name="rings"/> + 1 rows of <paramref name="segments"/> + 1 vertices
    /// (the seam and the poles repeat, for the texture coordinates), without the zero-area
    /// triangles a grid would put at the poles: 6 × segments × (rings − 1) indices.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var row = segments + 1;
        var vertices = new Vector3[row * (rings + 1)];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var i = (r * row) + s;
                (vertices[i], normals[i], uv[i]) = (n * radius, n, new Vector2(s / (float)segments, 1f - (r / (float)rings)));
            }
        }

        var triangles = new int[6 * segments * (rings - 1)];
        var t = 0;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var (top, next) = ((r * row) + s, ((r + 1) * row) + s);
                if (r != 0)
                {
                    (triangles[t], triangles[t + 1], triangles[t + 2]) = (top, next, top + 1);
                    t += 3;
                }

                if (r != rings - 1)
                {
                    (triangles[t], triangles[t + 1], triangles[t + 2]) = (top + 1, next, next + 1);
                    t += 3;
                }
            }
        }

        return Build("Sphere", vertices, normals, uv, triangles);
    }

    /// <summary>A flat grid in the XZ plane facing +Y: (divisions + 1)² vertices, 6 × divisions² indices.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisions = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(depth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(divisions);
        var row = divisions + 1;
        var vertices = new Vector3[row * row];
        var uv = new Vector2[vertices.Length];
        for (var z = 0; z <= divisions; z++)
        {
            for (var x = 0; x <= divisions; x++)
            {
                var (u, v) = (x / (float)divisions, z / (float)divisions);
                vertices[(z * row) + x] = new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth);
                uv[(z * row) + x] = new Vector2(u, v);
            }
        }

        var normals = new Vector3[vertices.Length];
        normals.AsSpan().Fill(Vector3.UnitY);
        var triangles = new int[6 * divisions * divisions];
        for (var z = 0; z < divisions; z++)
        {
            for (var x = 0; x < divisions; x++)
            {
                var a = (z * row) + x;
                Quad(triangles, 6 * ((z * divisions) + x), a, a + 1, a + row + 1, a + row);
            }
        }

        return Build("Plane", vertices, normals, uv, triangles);
    }

    /// <summary>
    /// An open tube along +Y from 0 to <paramref name="boneCount"/> × <paramref name="boneLength"/>,
    /// skinned to a chain of bones: bone i stands at (0, i × boneLength, 0) in its bind pose. A
    /// vertex between the middles of two bones is shared between them by its distance to each,
    /// so the tube bends smoothly at the joints. (ringsPerBone × boneCount + 1) rings of
    /// <paramref name="sides"/> + 1 vertices; 6 × sides × ringsPerBone × boneCount indices.
    /// </summary>
    public static Mesh SkinnedTube(int boneCount = 3, float boneLength = 1f, float radius = 0.2f, int sides = 8, int ringsPerBone = 4)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(boneCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(boneLength);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(radius);
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(ringsPerBone);
        var rings = (ringsPerBone * boneCount) + 1;
        var row = sides + 1;
        var vertices = new Vector3[rings * row];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        var weights = new BoneWeight[vertices.Length];
        for (var r = 0; r < rings; r++)
        {
            var y = r * boneLength / ringsPerBone;
            var weight = TubeWeight(y / boneLength, boneCount);
            for (var s = 0; s <= sides; s++)
            {
                var phi = 2f * MathF.PI * s / sides;
                var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
                var i = (r * row) + s;
                (vertices[i], normals[i], uv[i], weights[i]) = ((n * radius) + new Vector3(0f, y, 0f), n, new Vector2(s / (float)sides, r / (float)(rings - 1)), weight);
            }
        }

        var triangles = new int[6 * sides * (rings - 1)];
        for (var r = 0; r < rings - 1; r++)
        {
            for (var s = 0; s < sides; s++)
            {
                var a = (r * row) + s;
                Quad(triangles, 6 * ((r * sides) + s), a, a + 1, a + row + 1, a + row);
            }
        }

        var mesh = Build("SkinnedTube", vertices, normals, uv, triangles);
        mesh.BoneWeights = weights;
        var bindPoses = new Matrix4x4[boneCount];
        for (var b = 0; b < boneCount; b++)
        {
            bindPoses[b] = Matrix4x4.CreateTranslation(0f, -b * boneLength, 0f);
        }

        mesh.BindPoses = bindPoses;
        return mesh;
    }

    // t is the height in bone lengths; bone i's middle is at i + 0.5.
    private static BoneWeight TubeWeight(float t, int boneCount)
    {
        var below = Math.Clamp((int)MathF.Floor(t - 0.5f), 0, boneCount - 1);
        var share = Math.Clamp(t - 0.5f - below, 0f, 1f);
        return below == boneCount - 1
            ? new BoneWeight(below, 1f, 0, 0f, 0, 0f, 0, 0f)
            : new BoneWeight(below, 1f - share, below + 1, share, 0, 0f, 0, 0f);
    }

    // Corners counter-clockwise as a camera sees the quad's front.
    private static void Quad(int[] triangles, int at, int a, int b, int c, int d)
    {
        (triangles[at], triangles[at + 1], triangles[at + 2]) = (a, b, c);
        (triangles[at + 3], triangles[at + 4], triangles[at + 5]) = (a, c, d);
    }

    private static Mesh Build(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        var mesh = new Mesh
        {
            Name = name,
            IndexFormat = vertices.Length > ushort.MaxValue + 1 ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16,
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
        };
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }
}
