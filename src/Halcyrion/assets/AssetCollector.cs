using System.Collections.ObjectModel;
using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// A key table of the manifest: the name hash and place of every record of one kind, and the
/// records read so far. Binary form: the uint32 array <see cref="names"/>, the int32 array
/// <see cref="position"/>, then int32 <see cref="streamLength"/>.
/// </summary>
/// <remarks>
/// Record i lies from base + position[i] up to base + position[i + 1] (the last up to base +
/// streamLength): the records sit back to back in table order, so a table needs one position
/// per name. The base is the manifest's record base of the kind.
/// </remarks>
public sealed class AssetCollector<T> : StreamAsset
    where T : class, IStreamAsset, new()
{
    /// <summary>Name hash of each record.</summary>
    public uint[] names = [];

    /// <summary>Start of each record, relative to the record base.</summary>
    public int[] position = [];

    /// <summary>End of the last record, relative to the record base.</summary>
    public int streamLength;

    /// <summary>Number of entries of <see cref="names"/>.</summary>
    public int count;

    private NameIndex? _nameIndex;
    private readonly Dictionary<uint, T> _assetDict = new();

    // The records in the order they were first read; the live view hands this out.
    private readonly List<T> _readOrder = new();
    private ReadOnlyCollection<T>? _readOrderView;

    /// <summary>
    /// The record's position relative to the base and, in <paramref name="len"/>, its length;
    /// -1 with a length of 0 when the table lacks the name.
    /// </summary>
    public int GetAssetIndex(uint name, out int len)
    {
        var i = _nameIndex?.IndexOf(name) ?? -1;
        if (i < 0)
        {
            len = 0;
            return -1;
        }

        var start = position[i];
        long end = i + 1 == count ? streamLength : position[i + 1];

        // Positions come from the file: their difference may not fit an int. Clamped, it is
        // still negative (absent) or larger than any file (a failed read), as it should be.
        len = (int)Math.Clamp(end - start, int.MinValue, int.MaxValue);
        return start;
    }

    /// <summary>The record read for the name, or none.</summary>
    public T? GetAsset(uint name) => _assetDict.GetValueOrDefault(name);

    /// <summary>Keeps <paramref name="asset"/> as the record of the name, replacing (and reporting) one kept already.</summary>
    public void AddAsset(uint name, ref T asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (_assetDict.TryGetValue(name, out var before))
        {
            AssetLogger.LogError(
                "AddAsset with exist before > " + name.ToString(CultureInfo.InvariantCulture) + " " + asset.GetType().FullName,
                "asset");
            _readOrder[_readOrder.IndexOf(before)] = asset;
        }
        else
        {
            _readOrder.Add(asset);
        }

        _assetDict[name] = asset;
    }

    /// <summary>A copy of the records read so far, in the order they were first read.</summary>
    public T[] GetCurrentAssets() => _readOrder.ToArray();

    /// <summary>The records read so far, in the order they were first read; a live view.</summary>
    public IReadOnlyCollection<T> GetCurrentAssetCollection() => _readOrderView ??= _readOrder.AsReadOnly();

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.WriteArray(names);
        bw.WriteArray(position);
        bw.Write(streamLength);
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        names = br.ReadArrayUint();
        position = br.ReadArrayInt();
        streamLength = br.ReadInt32();
        if (position.Length != names.Length)
        {
            // A record's length is the gap to the next position: without one position per name
            // the table cannot place its records at all.
            throw new InvalidDataException(
                "A key table of " + names.Length.ToString(CultureInfo.InvariantCulture) + " names has "
                + position.Length.ToString(CultureInfo.InvariantCulture) + " positions.");
        }

        count = names.Length;
        _nameIndex = new NameIndex(names);
    }
}
