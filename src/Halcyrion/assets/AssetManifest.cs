using System.Globalization;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The asset manifest: which bundle holds each asset, what each bundle depends on, which
/// bundles are streamed. Only the header is read when the manifest is filled; each section and
/// each record is read from <see cref="fileBytes"/> in place on first use and kept.
/// </summary>
/// <remarks>
/// File layout, little-endian, every offset counting from the start of the file: a 24-byte
/// header of six int32 offsets (<see cref="streamCollectorIndex"/> to <see cref="assetIndex"/>),
/// then the stream-bundle list, the bundle CRC list, the bundle key table, the bundle records,
/// the asset key table and the asset records. Each section ends where the next begins; record
/// positions of a key table are relative to its record base.
/// </remarks>
public sealed partial class AssetManifest : StreamAsset
{
    /// <summary>Length of the header, the whole binary form of this class.</summary>
    public const int MANIFEST_LENGTH = 24;

    /// <summary>Start of the stream-bundle list.</summary>
    public int streamCollectorIndex;

    /// <summary>Start of the bundle CRC list; end of the stream-bundle list.</summary>
    public int bundleCrcCollectorIndex;

    /// <summary>Start of the bundle key table; end of the bundle CRC list.</summary>
    public int bundleCollectorIndex;

    /// <summary>End of the bundle key table; base of the bundle records.</summary>
    public int bundleIndex;

    /// <summary>Start of the asset key table.</summary>
    public int assetCollectorIndex;

    /// <summary>End of the asset key table; base of the asset records.</summary>
    public int assetIndex;

    /// <summary>The whole file, kept for the manifest's life; sections and records are read from it in place.</summary>
    public byte[] fileBytes = [];

    private AssetCollector<Asset>? _assetCollector;
    private AssetCollector<Bundle>? _bundleCollector;
    private BundleCrcCollector? _bundleCrcCollector;
    private StreamAssetCollector? _streamCollector;

    /// <summary>Keeps the file's bytes (not a copy) for the later reads.</summary>
    public void InitContent(byte[] fileBytes)
    {
        ArgumentNullException.ThrowIfNull(fileBytes);
        this.fileBytes = fileBytes;
    }

    public override void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        streamCollectorIndex = br.ReadInt32();
        bundleCrcCollectorIndex = br.ReadInt32();
        bundleCollectorIndex = br.ReadInt32();
        bundleIndex = br.ReadInt32();
        assetCollectorIndex = br.ReadInt32();
        assetIndex = br.ReadInt32();
    }

    public override void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(streamCollectorIndex);
        bw.Write(bundleCrcCollectorIndex);
        bw.Write(bundleCollectorIndex);
        bw.Write(bundleIndex);
        bw.Write(assetCollectorIndex);
        bw.Write(assetIndex);
    }

    /// <summary>The six offsets in header order and the file length, for debugging.</summary>
    public string ToIndexString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{streamCollectorIndex} | {bundleCrcCollectorIndex} | {bundleCollectorIndex} | {bundleIndex} | {assetCollectorIndex} | {assetIndex}\nfile length = {fileBytes.Length}");
}
