/*
 * Turns sprites, meshes, audio clips and materials into byte arrays, one static method per kind,
 * with no state kept between calls. Each method fills a PayloadWriter of its own in a fixed order
 * and returns its array. The fields carry no names or tags, so changing an order, a width or a
 * count here makes existing readers misread everything after it.
 */
using System.Numerics;
using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>Writes the payloads of sprites, meshes, audio clips and materials as the engine's readers state them.</summary>
internal static class AssetEncoder
{
    public static byte[] Sprite(string textureName, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        var writer = new PayloadWriter();
        writer.WriteString(textureName);
        writer.WriteVector(new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
        writer.WriteVector(pivot);
        writer.WriteSingle(pixelsPerUnit);
        return writer.ToArray();
    }

    public static byte[] Mesh(Mesh mesh)
    {
        var writer = new PayloadWriter();
        // The only length written for the vertex data. The channels below carry none of their own,
        // so a channel that is present must be as long as Vertices.
        writer.WriteCount(mesh.Vertices.Length);
        // One bit per optional channel that has data: a mesh with normals and Uv but nothing else
        // gives 1 | 4 = 5.
        var channels = (mesh.Normals.Length > 0 ? 1 : 0) | (mesh.Tangents.Length > 0 ? 2 : 0) | (mesh.Uv.Length > 0 ? 4 : 0)
            | (mesh.Uv2.Length > 0 ? 8 : 0) | (mesh.Colors.Length > 0 ? 16 : 0);
        writer.WriteByte((byte)channels);
        // The order follows the bits above, lowest first. An absent channel is an empty array and
        // writes nothing, so no test is needed here.
        Array.ForEach(mesh.Vertices, writer.WriteVector);
        Array.ForEach(mesh.Normals, writer.WriteVector);
        Array.ForEach(mesh.Tangents, writer.WriteVector);
        Array.ForEach(mesh.Uv, writer.WriteVector);
        Array.ForEach(mesh.Uv2, writer.WriteVector);
        foreach (var c in mesh.Colors)
        {
            writer.WriteBytes([c.R, c.G, c.B, c.A]);
        }

        // One width serves every submesh, so the flag is written once, before the first index.
        var wide = mesh.IndexFormat == MeshIndexFormat.UInt32;
        writer.WriteBool(wide);
        writer.WriteCount(mesh.SubMeshCount);
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            writer.WriteByte((byte)mesh.GetTopology(s));
            var indices = mesh.GetIndices(s);
            writer.WriteCount(indices.Length);
            foreach (var index in indices)
            {
                if (wide)
                {
                    writer.WriteUInt32((uint)index);
                }
                else
                {
                    writer.WriteUInt16((ushort)index);
                }
            }
        }

        return writer.ToArray();
    }

    public static byte[] AudioClip(AudioClip clip)
    {
        var writer = new PayloadWriter();
        writer.WriteInt32(clip.Channels);
        writer.WriteInt32(clip.Frequency);
        writer.WriteBool(clip.IsEncoded);
        // The flag just written tells which layout follows: encoded data needs its frame count
        // stated, while raw samples carry just their number.
        if (clip.IsEncoded)
        {
            writer.WriteInt32(clip.SampleFrames);
            writer.WriteCount(clip.EncodedData.Length);
            writer.WriteBytes(clip.EncodedData);
        }
        else
        {
            writer.WriteCount(clip.Samples.Length);
            Array.ForEach(clip.Samples, writer.WriteSingle);
        }

        return writer.ToArray();
    }

    public static byte[] Material(MaterialDescription material)
    {
        var writer = new PayloadWriter();
        writer.WriteString(material.ShaderName);
        writer.WriteCount(material.Keywords.Count);
        material.Keywords.ForEach(writer.WriteString);
        // Five groups in fixed order; an empty one still writes its zero count, which keeps the
        // later groups in place.
        Write(writer, material.Floats, writer.WriteSingle);
        Write(writer, material.Ints, writer.WriteInt32);
        Write(writer, material.Colors, c => writer.WriteVector(new Vector4(c.R, c.G, c.B, c.A)));
        Write(writer, material.Vectors, writer.WriteVector);
        Write(writer, material.Textures, writer.WriteString);
        return writer.ToArray();
    }

    private static void Write<T>(PayloadWriter writer, Dictionary<string, T> properties, Action<T> writeValue)
    {
        writer.WriteCount(properties.Count);
        foreach (var (name, value) in properties)
        {
            writer.WriteString(name);
            writeValue(value);
        }
    }
}
