using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>
/// A bundle removed from the application package. Binary form: uint32 <see cref="nameCrc"/>,
/// then string <see cref="name"/>.
/// </summary>
public sealed class PackageAppRemoveAsset : IStreamAsset
{
    /// <summary>Name hash of the bundle.</summary>
    public uint nameCrc;

    public string name = string.Empty;

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(nameCrc);
        bw.Write(name);
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        nameCrc = br.ReadUInt32();
        name = br.ReadString();
    }
}
