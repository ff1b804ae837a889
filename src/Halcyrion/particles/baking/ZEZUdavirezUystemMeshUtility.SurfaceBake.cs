using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using Random = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Particles;

// Mesh surface bakes: a mesh sampled once into a size × size texture of points (and one of
// their normals) that the simulation reads, sample i at texel (i mod size, i / size).
public static partial class ZEZUdavirezUystemMeshUtility
{
    /// <summary>Every bake reseeds the global generator with this, so one mesh, type and size always bakes the same texture.</summary>
    internal const int BakeSeed = 1234;

    /// <summary>Largest side of a baked texture: a larger bake's colour arrays would pass 256 MB.</summary>
    internal const int MaxBakeResolution = 4096;

    // Scratch shared by every particle system; bakes run on the main thread and are not re-entrant.
    internal static Color[] positionArray = [];
    internal static Color[] normalArray = [];
    internal static Vector3[] vertexBuffer = [];
    internal static Vector3[] normalBuffer = [];
    internal static int[] triangleBuffer = [];
    internal static float[] weightsBuffer = [];

    /// <summary>
    /// Bakes <paramref name="mesh"/>'s surface into new position and normal textures. A mesh that
    /// gives the bake nothing to sample is refused with a warning and
    /// the two references are left as they are.
    /// </summary>
    public static void MeshToPositionNormals(ref Texture2D? positions, ref Texture2D? normals, Mesh mesh, MeshBakeType bakeType, int size)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tris = TriangleList(mesh);
        if (!CanBake(mesh, tris, bakeType, size, withNormals: true))
        {
            return;
        }

        var samples = size * size;
        Fit(ref positionArray, samples);
        Fit(ref normalArray, samples);
        vertexBuffer = mesh.Vertices;
        normalBuffer = mesh.Normals;
        triangleBuffer = tris;
        weightsBuffer = new float[triangleBuffer.Length / 3];
        CreateTextureColours(bakeType, vertexBuffer, normalBuffer, triangleBuffer, weightsBuffer, samples);
        positions = BakedTexture(size, positionArray);
        normals = BakedTexture(size, normalArray);
    }

    /// <summary>Bakes <paramref name="mesh"/>'s surface into a new position texture; none, with a warning, when the mesh gives nothing to sample.</summary>
    public static Texture2D? MeshToPosition(Mesh mesh, MeshBakeType bakeType, int size)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var tris = TriangleList(mesh);
        if (!CanBake(mesh, tris, bakeType, size, withNormals: false))
        {
            return null;
        }

        var samples = size * size;
        Fit(ref positionArray, samples);
        vertexBuffer = mesh.Vertices;
        triangleBuffer = tris;
        weightsBuffer = new float[triangleBuffer.Length / 3];
        CreateTextureColours(bakeType, vertexBuffer, triangleBuffer, weightsBuffer, samples);
        return BakedTexture(size, positionArray);
    }

    /// <summary>Fills <see cref="positionArray"/> and <see cref="normalArray"/> with <paramref name="arraySize"/> samples.</summary>
    internal static void CreateTextureColours(MeshBakeType geometryType, Vector3[] vertices, Vector3[] normals, int[] tris, float[] weights, int arraySize)
    {
        Random.InitState(BakeSeed);
        PrepareWeights(geometryType, vertices, tris, weights);
        for (var i = 0; i < arraySize; i++)
        {
            GenerateRandomPoint(geometryType, vertices, normals, tris, weights, i);
        }
    }

    /// <summary>Fills <see cref="positionArray"/> with <paramref name="arraySize"/> samples; the draws are those of the bake with normals.</summary>
    internal static void CreateTextureColours(MeshBakeType geometryType, Vector3[] vertices, int[] tris, float[] weights, int arraySize)
    {
        Random.InitState(BakeSeed);
        PrepareWeights(geometryType, vertices, tris, weights);
        for (var i = 0; i < arraySize; i++)
        {
            GenerateRandomPoint(geometryType, vertices, tris, weights, i);
        }
    }

    /// <summary>Stores each triangle's area in <paramref name="weights"/> and returns their sum.</summary>
    internal static float CalculateTriangles(Vector3[] vertices, int[] tris, float[] weights)
    {
        var sum = 0f;
        for (var t = 0; t < weights.Length; t++)
        {
            weights[t] = TriangleSize(vertices[tris[3 * t]], vertices[tris[(3 * t) + 1]], vertices[tris[(3 * t) + 2]]);
            sum += weights[t];
        }

        return sum;
    }

    /// <summary>
    /// Turns areas into shares of <paramref name="sum"/>. A surface of no area keeps its zero
    /// weights instead of dividing by zero; every sample then falls on the first triangle.
    /// </summary>
    internal static void Normalize(float[] weights, float sum)
    {
        if (sum <= 0f)
        {
            return;
        }

        for (var t = 0; t < weights.Length; t++)
        {
            weights[t] /= sum;
        }
    }

    /// <summary>The first triangle whose running share reaches <paramref name="r"/>; the first triangle when none does.</summary>
    internal static int GetWeights(float[] weights, float r)
    {
        var accumulated = 0f;
        for (var t = 0; t < weights.Length; t++)
        {
            accumulated += weights[t];
            if (accumulated >= r)
            {
                return t;
            }
        }

        return 0;
    }

    /// <summary>Sample <paramref name="index"/> of the bake, with its normal.</summary>
    internal static void GenerateRandomPoint(MeshBakeType geometryType, Vector3[] vertices, Vector3[] normals, int[] tris, float[] weights, int index)
    {
        switch (geometryType)
        {
            case MeshBakeType.Vertex:
                var a = Random.Range(0, vertices.Length);
                positionArray[index] = Opaque(vertices[a]);
                normalArray[index] = Opaque(normals[a]);
                break;
            case MeshBakeType.Edge:
                var (from, to, f) = RandomEdgePoint(tris);
                positionArray[index] = Opaque(Vector3.Lerp(vertices[from], vertices[to], f));
                normalArray[index] = Opaque(Vector3.Lerp(normals[from], normals[to], f));
                break;
            default:
                var triangle = GetWeights(weights, Random.Value());
                AssignPosition(index, GenerateRandomPosition(vertices, tris, triangle));
                AssignNormal(index, GenerateRandomNormal(normals, tris, triangle));
                break;
        }
    }

    /// <summary>Sample <paramref name="index"/> of the bake, without a normal.</summary>
    internal static void GenerateRandomPoint(MeshBakeType geometryType, Vector3[] vertices, int[] tris, float[] weights, int index)
    {
        switch (geometryType)
        {
            case MeshBakeType.Vertex:
                positionArray[index] = Opaque(vertices[Random.Range(0, vertices.Length)]);
                break;
            case MeshBakeType.Edge:
                var (from, to, f) = RandomEdgePoint(tris);
                positionArray[index] = Opaque(Vector3.Lerp(vertices[from], vertices[to], f));
                break;
            default:
                AssignPosition(index, GenerateRandomPosition(vertices, tris, GetWeights(weights, Random.Value())));
                break;
        }
    }

    /// <summary>A uniformly distributed point of triangle <paramref name="triangle"/>, from two draws.</summary>
    internal static Vector3 GenerateRandomPosition(Vector3[] vertices, int[] tris, int triangle)
    {
        var r1 = Random.Value();
        var r2 = Random.Value();
        return GetRandomPointOnTriangle(vertices[tris[3 * triangle]], vertices[tris[(3 * triangle) + 1]], vertices[tris[(3 * triangle) + 2]], r1, r2);
    }

    internal static Vector3 GenerateRandomNormal(Vector3[] normals, int[] tris, int triangle) =>
        GetNormalOfTriangle(normals[tris[3 * triangle]], normals[tris[(3 * triangle) + 1]], normals[tris[(3 * triangle) + 2]]);

    /// <summary>The point of (A, B, C) that the draws <paramref name="r1"/>, <paramref name="r2"/> name; uniform over the triangle for uniform draws.</summary>
    internal static Vector3 GetRandomPointOnTriangle(Vector3 a, Vector3 b, Vector3 c, float r1, float r2)
    {
        var s = MathF.Sqrt(r1);
        return ((1f - s) * a) + (s * (1f - r2) * b) + (s * r2 * c);
    }

    /// <summary>The normalised mean of the corner normals; zero when the mean is too short to have a direction.</summary>
    internal static Vector3 GetNormalOfTriangle(Vector3 na, Vector3 nb, Vector3 nc)
    {
        var mean = (na + nb + nc) / 3f;
        return mean.Length() > 0.00001f ? Vector3.Normalize(mean) : Vector3.Zero;
    }

    /// <summary>Writes x, y and z of a position sample; its alpha keeps what the array held.</summary>
    internal static void AssignPosition(int index, Vector3 position) =>
        positionArray[index] = positionArray[index] with { R = position.X, G = position.Y, B = position.Z };

    internal static void AssignNormal(int index, Vector3 normal) =>
        normalArray[index] = normalArray[index] with { R = normal.X, G = normal.Y, B = normal.Z };

    /// <summary>
    /// Whether the bake has something to sample: a side from 1 to <see cref="MaxBakeResolution"/>,
    /// vertices for a vertex bake, triangles for the others, and normals for every vertex when
    /// they are baked too. Anything else would index empty arrays; it is refused with a warning.
    /// </summary>
    internal static bool CanBake(Mesh mesh, int[] tris, MeshBakeType bakeType, int size, bool withNormals)
    {
        string? problem = null;
        if (size < 1 || size > MaxBakeResolution)
        {
            problem = "a resolution from 1 to " + MaxBakeResolution + ", not " + size;
        }
        else if (mesh.VertexCount == 0)
        {
            problem = "vertices";
        }
        else if (bakeType != MeshBakeType.Vertex && tris.Length == 0)
        {
            problem = "triangles";
        }
        else if (withNormals && mesh.Normals.Length != mesh.VertexCount)
        {
            problem = "normals";
        }

        if (problem is null)
        {
            return true;
        }

        EngineLog.Warning("[DODU] The mesh [" + mesh.Name + "] is not baked, the bake needs " + problem + "!");
        return false;
    }

    private static void PrepareWeights(MeshBakeType geometryType, Vector3[] vertices, int[] tris, float[] weights)
    {
        if (geometryType == MeshBakeType.Triangle)
        {
            Normalize(weights, CalculateTriangles(vertices, tris, weights));
        }
    }

    /// <summary>
    /// Corners of a random edge of a random triangle and the blend factor. The second corner is 0
    /// for corner 2, else 1 or 2, so it can be the first corner itself: the sample then lies on that vertex.
    /// </summary>
    private static (int From, int To, float F) RandomEdgePoint(int[] tris)
    {
        var t = Random.Range(0, tris.Length / 3);
        var c = Random.Range(0, 3);
        var o = c == 2 ? 0 : Random.Range(1, 3);
        var f = Random.Value();
        return (tris[(3 * t) + c], tris[(3 * t) + o], f);
    }

    private static Color Opaque(Vector3 v) => new(v.X, v.Y, v.Z, 1f);

    private static void Fit(ref Color[] array, int length)
    {
        if (array.Length != length)
        {
            array = new Color[length];
        }
    }

    private static Texture2D BakedTexture(int size, Color[] colors)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBAHalf, mipChain: false) { FilterMode = FilterMode.Point };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }
}
