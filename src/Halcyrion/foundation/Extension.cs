using Halcyrion.Engine.Storage;
using System.Numerics;
using System.Text;

namespace Halcyrion.Core;

/// <summary>Helpers for binary records, colours and engine objects.</summary>
public static partial class Extension
{
    /// <summary>The pivot of sprites made from textures.</summary>
    public static readonly Vector2 CENTER_V2 = new(0.5f, 0.5f);

    /// <summary>Fills <paramref name="sa"/> from <paramref name="bytes"/>; a failure leaves it partly filled and is passed on.</summary>
    public static void FromStreamBytes(this IStreamAsset sa, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(sa);
        ArgumentNullException.ThrowIfNull(bytes);
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        sa.FromStream(reader);
    }

    /// <summary>
    /// Writes <paramref name="sa"/> to a file, replacing it atomically: when the record fails to
    /// write, the previous file is left as it was.
    /// </summary>
    public static void SaveStreamAssetToFile(this IStreamAsset sa, string path)
    {
        ArgumentNullException.ThrowIfNull(sa);
        AtomicFile.Write(path, sa, static (stream, record) =>
        {
            using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            record.ToStream(writer);
            writer.Flush();
        });
    }

    /// <summary>
    /// An array as long as the writer's stream, filled from the stream's current position: the
    /// caller rewinds first. Left at the end, the answer is the right length and all zeros.
    /// </summary>
    public static byte[] GetBytes(this BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Flush();
        var stream = bw.BaseStream;
        var bytes = new byte[stream.Length];
        var filled = 0;
        int read;
        while (filled < bytes.Length && (read = stream.Read(bytes, filled, bytes.Length - filled)) > 0)
        {
            filled += read;
        }

        return bytes;
    }
}
