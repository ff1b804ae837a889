using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The manifest's record of one asset, found by the name hash of the path the game asks for.
/// Binary form, in order: uint32 <see cref="sourcePathCrc"/>, <see cref="buildType"/> as one
/// UTF-8 character, then the string arrays <see cref="buildPaths"/>,
/// <see cref="buildBundleNames"/> and <see cref="linkSingleAssets"/>.
/// </summary>
public sealed class Asset : IStreamAsset
{
    /// <summary>Name hash of the asset's source path.</summary>
    public uint sourcePathCrc;

    public AssetBuildType buildType;

    /// <summary>The asset's path inside each bundle that holds it; only the first is used.</summary>
    public string[] buildPaths = [];

    /// <summary>The bundle holding the build path of the same index.</summary>
    public string[] buildBundleNames = [];

    /// <summary>Source paths of the assets loaded together with this one.</summary>
    public string[] linkSingleAssets = [];

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(sourcePathCrc);
        bw.Write((char)buildType);
        bw.WriteArray(buildPaths);
        bw.WriteArray(buildBundleNames);
        bw.WriteArray(linkSingleAssets);
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        sourcePathCrc = br.ReadUInt32();
        buildType = (AssetBuildType)br.ReadChar();
        buildPaths = br.ReadArrayString();
        buildBundleNames = br.ReadArrayString();
        linkSingleAssets = br.ReadArrayString();
    }
}
