using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the payload of a mesh.
///
///   u32 vertex count V
///   u8 channels present: bit 0 normals, bit 1 tangents, bit 2 UV0, bit 3 UV1, bit 4 colours
///   V positions (3 f32), then each present channel in bit order: normals (3 f32),
///     tangents (4 f32), UV0 (2 f32), UV1 (2 f32), colours (4 u8: r, g, b, a)
///   u8 index format: 0 16-bit, 1 32-bit
///   u32 submesh count, then per submesh: u8 topology (<see cref="MeshTopology"/>),
///     u32 index count, the indices (u16 or u32 each)
/// </summary>
internal static class MeshDecoder
{
    private const byte Normals = 1;
    private const byte Tangents = 2;
    private const byte Uv = 4;
    private const byte Uv2 = 8;
    private const byte Colors = 16;

    public static Mesh Decode(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var count = reader.ReadCount(12);
        var channels = reader.ReadByte();
        if ((channels & ~(Normals | Tangents | Uv | Uv2 | Colors)) != 0)
        {
            throw new CorruptBundleException("the mesh names unknown channels");
        }

        var mesh = new Mesh();
        try
        {
            mesh.Vertices = Read(ref reader, count, static (ref PayloadReader r) => r.ReadVector3());
            if ((channels & Normals) != 0)
            {
                mesh.Normals = Read(ref reader, count, static (ref PayloadReader r) => r.ReadVector3());
            }

            if ((channels & Tangents) != 0)
            {
                mesh.Tangents = Read(ref reader, count, static (ref PayloadReader r) => r.ReadVector4());
            }

            if ((channels & Uv) != 0)
            {
                mesh.Uv = Read(ref reader, count, static (ref PayloadReader r) => r.ReadVector2());
            }

            if ((channels & Uv2) != 0)
            {
                mesh.Uv2 = Read(ref reader, count, static (ref PayloadReader r) => r.ReadVector2());
            }

            if ((channels & Colors) != 0)
            {
                mesh.Colors = Read(ref reader, count, static (ref PayloadReader r) => new Color32(r.ReadByte(), r.ReadByte(), r.ReadByte(), r.ReadByte()));
            }

            ReadSubMeshes(ref reader, mesh);
        }
        catch (ArgumentException exception)
        {
            // The mesh's own checks (indices naming no vertex, wrong multiples) speak for the content.
            throw new CorruptBundleException(exception.Message);
        }

        reader.ExpectEnd();
        return mesh;
    }

    private static void ReadSubMeshes(ref PayloadReader reader, Mesh mesh)
    {
        var wide = reader.ReadByte() switch
        {
            0 => false,
            1 => true,
            var other => throw new CorruptBundleException("the mesh has the unknown index format " + other),
        };
        mesh.IndexFormat = wide ? MeshIndexFormat.UInt32 : MeshIndexFormat.UInt16;
        mesh.SubMeshCount = reader.ReadCount(5);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var topology = (MeshTopology)reader.ReadByte();
            if (!Enum.IsDefined(topology))
            {
                throw new CorruptBundleException("submesh " + s + " has the unknown topology " + (int)topology);
            }

            var indices = new int[reader.ReadCount(wide ? 4 : 2)];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = wide ? (int)Math.Min(reader.ReadUInt32(), int.MaxValue) : reader.ReadUInt16();
            }

            mesh.SetIndices(indices, topology, s);
        }
    }

    private delegate T ItemReader<T>(ref PayloadReader reader);

    private static T[] Read<T>(ref PayloadReader reader, int count, ItemReader<T> read)
    {
        var items = new T[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = read(ref reader);
        }

        return items;
    }
}
