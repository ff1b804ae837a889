using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The manifest's list of bundle name hashes. Binary form: the uint32 arrays
/// <see cref="names"/> then <see cref="crcs"/>.
/// </summary>
public sealed class BundleCrcCollector : StreamAsset
{
    public uint[] names = [];

    /// <summary>One value per entry of <see cref="names"/>; carried, never read.</summary>
    public uint[] crcs = [];

    // Filled by hits only: a miss is not remembered, so each costs a scan.
    private readonly Dictionary<uint, int> _nameDict = new();

    /// <summary>The index of <paramref name="crc"/> in <see cref="names"/> (its first entry), or -1.</summary>
    public int Check(uint crc)
    {
        if (_nameDict.TryGetValue(crc, out var known))
        {
            return known;
        }

        var index = Array.IndexOf(names, crc);
        if (index >= 0)
        {
            _nameDict[crc] = index;
        }

        return index;
    }

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.WriteArray(names);
        bw.WriteArray(crcs);
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        names = br.ReadArrayUint();
        crcs = br.ReadArrayUint();
    }
}
