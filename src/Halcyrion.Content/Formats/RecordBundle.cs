using System.Text;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>An engine bundle carrying one binary record as its only text asset, as the framework's record bundles do.</summary>
internal static class RecordBundle
{
    public static byte[] Of(string bundleName, IStreamAsset record) => Of(bundleName, Bytes(record));

    public static byte[] Of(string bundleName, byte[] recordBytes) =>
        new EngineBundleWriter(bundleName).AddBytes(bundleName, recordBytes).ToArray();

    /// <summary>The record's binary form, exactly what its own writer puts out.</summary>
    public static byte[] Bytes(IStreamAsset record)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            record.ToStream(writer);
        }

        return buffer.ToArray();
    }
}
