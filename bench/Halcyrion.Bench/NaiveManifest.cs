/*
 * Parses a manifest eagerly, so that a lookup afterwards is one hash and one dictionary probe. The
 * constructor follows the header's offsets and fills both dictionaries through ReadAll; FindAsset
 * leads from a path to its record, and FindBundle from that record to its bundle.
 */
using System.Text;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// The anchor of the manifest benchmarks: a reader that parses the whole file when it opens,
/// every section and every record, into dictionaries keyed by name hash.
/// </summary>
internal sealed class NaiveManifest
{
    private NaiveManifest(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, Encoding.UTF8);
        var header = new AssetManifest();
        header.FromStream(reader);

        stream.Position = header.streamCollectorIndex;
        // Both results are dropped, but the order counts: the CRC list is read from where the
        // stream list ends, without a seek.
        new StreamAssetCollector().FromStream(reader);
        new BundleCrcCollector().FromStream(reader);
        Bundles = ReadAll<Bundle>(reader, header.bundleCollectorIndex, header.bundleIndex);
        Assets = ReadAll<Asset>(reader, header.assetCollectorIndex, header.assetIndex);
    }

    public Dictionary<uint, Bundle> Bundles { get; }

    public Dictionary<uint, Asset> Assets { get; }

    public static NaiveManifest Open(byte[] bytes) => new(bytes);

    public Asset? FindAsset(string sourcePath) => Assets.GetValueOrDefault(Crc32.GetStringCRC32(sourcePath));

    /// <summary>
    /// Only the first bundle name is used, so the asset must have one; an unknown name gives null.
    /// </summary>
    public Bundle? FindBundle(Asset asset) => Bundles.GetValueOrDefault(Crc32.GetStringCRC32(asset.buildBundleNames[0]));

    private static Dictionary<uint, T> ReadAll<T>(BinaryReader reader, int tableAt, int recordBase)
        where T : IStreamAsset, new()
    {
        reader.BaseStream.Position = tableAt;
        var names = reader.ReadArrayUint();
        var positions = reader.ReadArrayInt();
        reader.ReadInt32();
        var records = new Dictionary<uint, T>(names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            // With a recordBase of 1000, a position of 40 seeks to byte 1040.
            reader.BaseStream.Position = recordBase + positions[i];
            var record = new T();
            record.FromStream(reader);
            // If two records share a hash, the later one replaces the earlier.
            records[names[i]] = record;
        }

        return records;
    }
}
