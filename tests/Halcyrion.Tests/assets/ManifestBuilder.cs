/*
 * Gathers streams, bundles and assets through chained calls, then Build turns them into the bytes
 * of one manifest. Bundle and Asset serialise their record at once and store it with its CRC key,
 * while Table lays out the key table and the joined records for either kind. Build measures the
 * finished sections to fill the header offsets, and Open feeds the result to a real AssetManifest.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Tests.assets;

/// <summary>
/// Lays out an asset manifest file by hand with <see cref="LittleEndianBytes"/>: header, stream
/// list, CRC list, bundle key table and records, asset key table and records. Key-table
/// positions and stream lengths may be overridden to build broken tables.
/// </summary>
internal sealed class ManifestBuilder
{
    public List<string> StreamNames { get; } = new();

    /// <summary>
    /// Runs parallel to StreamNames; Stream adds to both, so the entries stay in step unless a test
    /// fills the lists itself.
    /// </summary>
    public List<uint> StreamCrcs { get; } = new();

    public List<(uint Key, byte[] Record)> Bundles { get; } = new();

    public List<(uint Key, byte[] Record)> Assets { get; } = new();

    public int[]? AssetPositions { get; set; }

    public int? AssetStreamLength { get; set; }

    public static byte[] BundleRecord(string name, AssetBuildType type, AssetLoadType loadType, string[] assets, params string[] dependencies) =>
        new LittleEndianBytes().Str(name).U32(Crc32.GetStringCRC32(name)).I32((int)type).U8((byte)loadType)
            .Strs(assets).Strs(dependencies).ToArray();

    /// <summary>
    /// Unlike a bundle record, this one starts with the CRC of the path and not with the path
    /// itself, and its build type is fixed to single.
    /// </summary>
    public static byte[] AssetRecord(string sourcePath, string[] buildPaths, string[] bundleNames, params string[] links) =>
        new LittleEndianBytes().U32(Crc32.GetStringCRC32(sourcePath)).U8((byte)AssetBuildType.single)
            .Strs(buildPaths).Strs(bundleNames).Strs(links).ToArray();

    public ManifestBuilder Bundle(string name, AssetBuildType type, AssetLoadType loadType, string[] assets, params string[] dependencies)
    {
        Bundles.Add((Crc32.GetStringCRC32(name), BundleRecord(name, type, loadType, assets, dependencies)));
        return this;
    }

    public ManifestBuilder Asset(string sourcePath, string buildPath, string bundleName, params string[] links)
    {
        Assets.Add((Crc32.GetStringCRC32(sourcePath), AssetRecord(sourcePath, [buildPath], [bundleName], links)));
        return this;
    }

    public ManifestBuilder Stream(string bundleName)
    {
        StreamNames.Add(bundleName);
        StreamCrcs.Add(Crc32.GetStringCRC32(bundleName));
        return this;
    }

    public byte[] Build()
    {
        var stream = new LittleEndianBytes().Strs(StreamNames.ToArray()).U32s(StreamCrcs.ToArray()).ToArray();
        var bundleKeys = Bundles.Select(b => b.Key).ToArray();
        // The second array needs a CRC value for each bundle. XOR with a constant makes one that
        // is repeatable and differs from the bundle's key.
        var crcList = new LittleEndianBytes().U32s(bundleKeys).U32s(bundleKeys.Select(k => k ^ 0x5A5A5A5A).ToArray()).ToArray();
        var (bundleTable, bundleRecords) = Table(Bundles, null, null);
        var (assetTable, assetRecords) = Table(Assets, AssetPositions, AssetStreamLength);

        // The header is six int32 offsets, 6 * 4 = 24 bytes. Each later section starts where the
        // previous one ends, so these sums must follow the order of the Raw calls below. With
        // nothing added the offsets are 24, 32, 40, 52, 52 and 64.
        var streamAt = 24;
        var crcAt = streamAt + stream.Length;
        var bundleTableAt = crcAt + crcList.Length;
        var bundleBase = bundleTableAt + bundleTable.Length;
        var assetTableAt = bundleBase + bundleRecords.Length;
        var assetBase = assetTableAt + assetTable.Length;
        return new LittleEndianBytes()
            .I32(streamAt).I32(crcAt).I32(bundleTableAt).I32(bundleBase).I32(assetTableAt).I32(assetBase)
            .Raw(stream).Raw(crcList).Raw(bundleTable).Raw(bundleRecords).Raw(assetTable).Raw(assetRecords)
            .ToArray();
    }

    /// <summary>A manifest filled as the manifest loader fills one: header from the bytes, the bytes kept.</summary>
    public static AssetManifest Open(byte[] bytes)
    {
        var manifest = new AssetManifest();
        manifest.FromStreamBytes(bytes);
        manifest.InitContent(bytes);
        return manifest;
    }

    /// <summary>
    /// Positions count from the start of the records, not of the file: records of 30 and 20 bytes
    /// give positions 0 and 30 and a length of 50. An override changes only the numbers in the
    /// table; the records stay intact.
    /// </summary>
    private static (byte[] Table, byte[] Records) Table(List<(uint Key, byte[] Record)> entries, int[]? positions, int? streamLength)
    {
        var records = new LittleEndianBytes();
        var starts = new List<int>();
        foreach (var (_, record) in entries)
        {
            starts.Add(records.Length);
            records.Raw(record);
        }

        var table = new LittleEndianBytes()
            .U32s(entries.Select(e => e.Key).ToArray())
            .I32s(positions ?? starts.ToArray())
            .I32(streamLength ?? records.Length)
            .ToArray();
        return (table, records.ToArray());
    }
}
