using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The manifest's record of one bundle. This file holds the record as stored; the bundle's
/// run-time state (load state, asset objects, owners) lives in the other parts of the class.
/// A record exists once per manifest, so bundles compare and hash by identity.
/// </summary>
/// <remarks>
/// Binary form, in order: string <see cref="bundleName"/>, uint32 <see cref="bundleNameCrc"/>,
/// int32 <see cref="bundleType"/>, <see cref="assetType"/> as one UTF-8 character, then the
/// string arrays <see cref="assets"/> and <see cref="dependencies"/>.
/// </remarks>
public partial class Bundle : HalcyJsonObject, IStreamAsset
{
    private const string CommonBundleName = "comm.ab";

    /// <summary>The bundle's name, for example "comm.ab".</summary>
    public string bundleName = string.Empty;

    /// <summary>Name hash of <see cref="bundleName"/>.</summary>
    public uint bundleNameCrc;

    public AssetBuildType bundleType;

    public AssetLoadType assetType;

    /// <summary>Build paths of the assets the bundle holds.</summary>
    public string[] assets = [];

    /// <summary>Names of the bundles loaded with this one, in load order.</summary>
    public string[] dependencies = [];

    /// <summary>The common bundle, unloaded only when everything is; the name compares case-sensitively.</summary>
    [NonSerialized]
    public bool isCommBundle;

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(bundleName);
        bw.Write(bundleNameCrc);
        bw.Write((int)bundleType);
        bw.Write((char)assetType);
        bw.WriteArray(assets);
        bw.WriteArray(dependencies);
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        bundleName = br.ReadString();
        bundleNameCrc = br.ReadUInt32();
        bundleType = (AssetBuildType)br.ReadInt32();
        assetType = (AssetLoadType)br.ReadChar();
        assets = br.ReadArrayString();
        dependencies = br.ReadArrayString();
        isCommBundle = string.Equals(bundleName, CommonBundleName, StringComparison.Ordinal);
        PrepareRunTimeState();
    }

    public override string ToString() =>
        bundleName + "," + bundleType.ToString() + "," + assetType.ToString() + ",dep:"
        + dependencies.Length.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Called once the stored fields are read: the run-time side of the bundle sets up its
    /// per-record state (loaded type, asset slots) here, from <see cref="assetType"/> and <see cref="assets"/>.
    /// </summary>
    partial void PrepareRunTimeState();
}
