using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>
/// Identifies a content release. Binary form, little-endian: int64 <see cref="time"/>,
/// uint32 <see cref="version"/>, string <see cref="svnVer"/>. The JSON form (for log lines)
/// has the keys "time", "version" and "svnVer".
/// </summary>
public sealed class PackageVersion : HalcyJsonObject, IStreamAsset
{
    /// <summary>Time stamp of the release; carried, never read.</summary>
    public long time;

    /// <summary>Resource version; the server's manifest file is named by it.</summary>
    public uint version;

    /// <summary>Revision text of the release.</summary>
    public string svnVer = "0";

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(time);
        bw.Write(version);
        bw.Write(svnVer);
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        time = br.ReadInt64();
        version = br.ReadUInt32();
        svnVer = br.ReadString();
    }
}
