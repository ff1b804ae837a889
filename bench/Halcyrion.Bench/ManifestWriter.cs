/*
 * Builds a manifest file in memory. Table serialises one kind of record into a block and notes
 * where each record starts; Write calls it for bundles and for assets, turns the other sections
 * into bytes, and derives each header offset from the lengths before it. The header is serialised
 * last, once its offsets are set, but stands first in the file.
 */
using System.Text;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// Writes an asset manifest file from bundle and asset records: header, stream list, CRC list,
/// bundle key table and records, asset key table and records, each section ending where the
/// next begins. Only for building benchmark input; the content packer owns the real writer.
/// </summary>
internal static class ManifestWriter
{
    public static byte[] Write(IReadOnlyList<Bundle> bundles, IReadOnlyList<Asset> assets, IReadOnlyList<string> streamBundles)
    {
        var stream = new StreamAssetCollector
        {
            bundleNames = streamBundles.ToArray(),
            bundleCrcNames = streamBundles.Select(Crc32.GetStringCRC32).ToArray(),
        };
        var crcList = new BundleCrcCollector
        {
            names = bundles.Select(b => b.bundleNameCrc).ToArray(),
            crcs = new uint[bundles.Count],
        };
        var (bundleTable, bundleRecords) = Table(bundles, static b => b.bundleNameCrc);
        var (assetTable, assetRecords) = Table(assets, static a => a.sourcePathCrc);

        // Each offset is the previous one plus the length of the section there, so the first
        // section must start right after a header of MANIFEST_LENGTH bytes.
        var manifest = new AssetManifest { streamCollectorIndex = AssetManifest.MANIFEST_LENGTH };
        var streamBytes = stream.ToBytes();
        manifest.bundleCrcCollectorIndex = manifest.streamCollectorIndex + streamBytes.Length;
        var crcBytes = crcList.ToBytes();
        manifest.bundleCollectorIndex = manifest.bundleCrcCollectorIndex + crcBytes.Length;
        var bundleTableBytes = bundleTable.ToBytes();
        manifest.bundleIndex = manifest.bundleCollectorIndex + bundleTableBytes.Length;
        manifest.assetCollectorIndex = manifest.bundleIndex + bundleRecords.Length;
        var assetTableBytes = assetTable.ToBytes();
        manifest.assetIndex = manifest.assetCollectorIndex + assetTableBytes.Length;

        using var file = new MemoryStream();
        // This order must match the chain of offsets above; moving a part here alone would leave
        // the header pointing at the wrong bytes.
        foreach (var part in new[] { manifest.ToBytes(), streamBytes, crcBytes, bundleTableBytes, bundleRecords, assetTableBytes, assetRecords })
        {
            file.Write(part);
        }

        return file.ToArray();
    }

    /// <summary>
    /// Positions count from the start of the record block, not of the file: records of 40 and 60
    /// bytes give positions 0 and 40 and a streamLength of 100.
    /// </summary>
    private static (AssetCollector<T> Table, byte[] Records) Table<T>(IReadOnlyList<T> records, Func<T, uint> key)
        where T : class, IStreamAsset, new()
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, Encoding.UTF8);
        var positions = new int[records.Count];
        for (var i = 0; i < records.Count; i++)
        {
            writer.Flush();
            positions[i] = (int)buffer.Length;
            records[i].ToStream(writer);
        }

        // The last record has no next turn of the loop to flush it before the length is taken.
        writer.Flush();
        var table = new AssetCollector<T>
        {
            names = records.Select(key).ToArray(),
            position = positions,
            streamLength = (int)buffer.Length,
        };
        return (table, buffer.ToArray());
    }
}
