using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The manifest's list of streamed bundles. Binary form: the string array
/// <see cref="bundleNames"/>, then the uint32 array <see cref="bundleCrcNames"/>.
/// </summary>
public sealed class StreamAssetCollector : StreamAsset
{
    /// <summary>Names of the streamed bundles, in the order the preload fetches them.</summary>
    public string[] bundleNames = [];

    /// <summary>Name hashes of the streamed bundles: the only list the stream test reads.</summary>
    public uint[] bundleCrcNames = [];

    private HashSet<uint>? _cachDict;

    public bool IsStreamAsset(uint nameCrc)
    {
        if (_cachDict is null)
        {
            _cachDict = new HashSet<uint>(bundleCrcNames);
        }

        return _cachDict.Contains(nameCrc);
    }

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.WriteArray(bundleNames);
        bw.WriteArray(bundleCrcNames);
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        bundleNames = br.ReadArrayString();
        bundleCrcNames = br.ReadArrayUint();
    }
}
