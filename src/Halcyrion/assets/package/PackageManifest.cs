// assets/package/: the records of a content release (package manifest, version, application preference) and their loaders.
// May use: the engine, foundation/ and the rest of assets/.

using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>
/// The bundles of a content release and those removed from the application package.
/// Binary form, little-endian: int32 N, N <see cref="PackageAsset"/> records, int32 M,
/// M <see cref="PackageAppRemoveAsset"/> records. No magic, version or trailer.
/// </summary>
public sealed class PackageManifest : IStreamAsset
{
    /// <summary>The release's bundles, in file order.</summary>
    public List<PackageAsset> assets = new();

    /// <summary>The removed bundles, in file order.</summary>
    public List<PackageAppRemoveAsset> appRemoveAssets = new();

    // Of two records with one name hash both stay listed; the lookup answers the later one.
    // Each entry keeps the place its record took in assets, so a walk over the list can tell
    // which records a walk over another manifest has already met.
    private readonly Dictionary<uint, Listed> _nameDict = new();
    private readonly Dictionary<uint, PackageAppRemoveAsset> _nameDictAppRemove = new();

    public void AddAsset(PackageAsset pa)
    {
        ArgumentNullException.ThrowIfNull(pa);
        _nameDict[pa.nameCrc] = new Listed(pa, assets.Count);
        assets.Add(pa);
    }

    public void AddAppRemoveAsset(PackageAppRemoveAsset par)
    {
        ArgumentNullException.ThrowIfNull(par);
        appRemoveAssets.Add(par);
        _nameDictAppRemove[par.nameCrc] = par;
    }

    /// <summary>The record of the name hash, or none.</summary>
    // TryGetValue on the dictionary itself: the comparison of an update looks up every bundle
    // of three manifests, and the interface-typed GetValueOrDefault costs half as much again.
    public PackageAsset? GetInfo(uint name) => _nameDict.TryGetValue(name, out var listed) ? listed.Asset : null;

    /// <summary>
    /// The record of the name hash, or none, and the index it was added at in <see cref="assets"/>;
    /// a list replaced or edited since may hold another record there.
    /// </summary>
    internal PackageAsset? GetInfo(uint name, out int index)
    {
        if (_nameDict.TryGetValue(name, out var listed))
        {
            index = listed.Index;
            return listed.Asset;
        }

        index = -1;
        return null;
    }

    /// <summary>No two records share a name hash, so <see cref="GetInfo"/> answers every listed record.</summary>
    internal bool HasOneRecordPerName => _nameDict.Count == assets.Count;

    public bool CheckIsAppRemoveAsset(uint name) => _nameDictAppRemove.ContainsKey(name);

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        WriteRecords(bw, assets);
        WriteRecords(bw, appRemoveAssets);
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);

        // A fresh read: lookups of a previous read must not answer records the lists no longer hold.
        assets = new List<PackageAsset>();
        appRemoveAssets = new List<PackageAppRemoveAsset>();
        _nameDict.Clear();
        _nameDictAppRemove.Clear();

        // The lists grow only as records actually arrive, so a count larger than the data
        // fails at the end of the bytes instead of allocating for it.
        var count = ReadCount(br);
        for (var i = 0; i < count; i++)
        {
            var record = new PackageAsset();
            record.FromStream(br);
            AddAsset(record);
        }

        count = ReadCount(br);
        for (var i = 0; i < count; i++)
        {
            var record = new PackageAppRemoveAsset();
            record.FromStream(br);
            AddAppRemoveAsset(record);
        }
    }

    private static void WriteRecords<T>(BinaryWriter bw, List<T>? records)
        where T : IStreamAsset
    {
        bw.Write(records?.Count ?? 0);
        if (records is null)
        {
            return;
        }

        foreach (var record in records)
        {
            record.ToStream(bw);
        }
    }

    private readonly record struct Listed(PackageAsset Asset, int Index);

    private static int ReadCount(BinaryReader br)
    {
        var count = br.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException("Record count " + count.ToString(CultureInfo.InvariantCulture) + " is negative.");
        }

        return count;
    }
}
