using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>
/// One bundle of a content release. Binary form, 13 bytes: uint32 <see cref="nameCrc"/>,
/// uint32 <see cref="fileCrc"/>, int32 <see cref="fileLength"/>, bool <see cref="isStream"/>.
/// </summary>
public sealed class PackageAsset : IStreamAsset
{
    /// <summary>Name hash of the bundle.</summary>
    public uint nameCrc;

    /// <summary>CRC-32 of the bundle file's bytes.</summary>
    public uint fileCrc;

    /// <summary>Length of the bundle file in bytes.</summary>
    public int fileLength;

    /// <summary>The bundle is fetched from the content server on first use.</summary>
    public bool isStream;

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(nameCrc);
        bw.Write(fileCrc);
        bw.Write(fileLength);
        bw.Write(isStream);
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        nameCrc = br.ReadUInt32();
        fileCrc = br.ReadUInt32();
        fileLength = br.ReadInt32();
        isStream = br.ReadBoolean();
    }
}
