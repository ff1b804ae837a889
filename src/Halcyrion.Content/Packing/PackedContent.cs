using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// A packed content release, every file made and held in memory, ready to be written to the
/// app package, a simulated Android package and the content server. The records and arrays
/// are those written: do not change them.
/// </summary>
public sealed class PackedContent
{
    private const string AndroidAssetsFolder = "assets/";

    private readonly BigFileOutput _bigFile;

    internal PackedContent(
        IReadOnlyList<PackedBundle> bundles,
        byte[] assetManifest,
        PackageManifest packageManifest,
        PackageVersion packageVersion,
        BigFileOutput bigFile,
        byte[]? versionFile,
        byte[]? updateTipFile)
    {
        Bundles = bundles;
        AssetManifest = assetManifest;
        PackageManifest = packageManifest;
        PackageVersion = packageVersion;
        _bigFile = bigFile;
        VersionFile = versionFile;
        UpdateTipFile = updateTipFile;
    }

    /// <summary>The content bundles in the order described, then "manifest.ab", "package" and "package.version".</summary>
    public IReadOnlyList<PackedBundle> Bundles { get; }

    /// <summary>The asset manifest file, as "manifest.ab" carries it.</summary>
    public byte[] AssetManifest { get; }

    public PackageManifest PackageManifest { get; }

    public PackageVersion PackageVersion { get; }

    /// <summary>The big file's index, as its index bundle carries it; slices are in-package bundles' download forms.</summary>
    public BigFileManifest BigFileManifest => _bigFile.Index;

    /// <summary>"version.txt", the encrypted preference; none when no preference was described.</summary>
    public byte[]? VersionFile { get; }

    /// <summary>"update_tip.json"; none when no update text was described.</summary>
    public byte[]? UpdateTipFile { get; }

    /// <summary>The bundle of this name.</summary>
    public PackedBundle Bundle(string name) =>
        Bundles.FirstOrDefault(b => b.Name == name) ?? throw new KeyNotFoundException("The content has no bundle \"" + name + "\".");

    /// <summary>Writes every place <paramref name="outputs"/> names.</summary>
    public void Write(PackOutputs outputs)
    {
        ArgumentNullException.ThrowIfNull(outputs);
        if (outputs.StreamingAssets is not null)
        {
            WriteStreamingAssets(outputs.StreamingAssets, outputs.BigFile);
        }

        if (outputs.AndroidPackage is not null)
        {
            WriteAndroidPackage(outputs.AndroidPackage);
        }

        if (outputs.Server is not null)
        {
            WriteServer(outputs.Server);
        }
    }

    /// <summary>
    /// The app package's streaming-assets folder: its "res" replaced whole with the in-package
    /// bundles (or the big file and its index), then "version.txt" and "update_tip.json" when described.
    /// </summary>
    public void WriteStreamingAssets(string folder, bool bigFile = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        IEnumerable<OutputFile> bundles = bigFile ? [_bigFile.File, _bigFile.IndexFile] : SingleBundleFiles(folderName: string.Empty);
        OutputWriter.ReplaceFolder(Path.Combine(folder, AssetPath.ASSETBUNDLE_DEVICE_FOLDER), bundles);
        OutputWriter.WriteFiles(folder, TextFiles());
    }

    /// <summary>A zip holding the streaming-assets files under "assets/"; Android players never use the big file.</summary>
    public void WriteAndroidPackage(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        OutputWriter.WriteZip(path, AndroidAssetsFolder, SingleBundleFiles(AssetPath.ASSETBUNDLE_DEVICE_FOLDER + "/").Concat(TextFiles()));
    }

    /// <summary>
    /// The content server's files, added to what the folder holds: every bundle under its name
    /// hash and file CRC, then the package manifest, then the package version. A player that
    /// reads the new version while the pack is still writing finds everything it names.
    /// </summary>
    public void WriteServer(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        OutputWriter.WriteFiles(folder, Bundles.Select(b => new OutputFile(b.ServerFileName, b.ServerFile)));
    }

    private IEnumerable<OutputFile> SingleBundleFiles(string folderName) =>
        Bundles.Where(b => b.InApp).Select(b => new OutputFile(folderName + b.HashedFileName, b.InAppFile)).ToList();

    private IEnumerable<OutputFile> TextFiles()
    {
        if (VersionFile is not null)
        {
            yield return new OutputFile(AssetPath.VERSION_INAPP_FILENAME, VersionFile);
        }

        if (UpdateTipFile is not null)
        {
            yield return new OutputFile(AssetPath.UPDATE_TIP_FILENAME, UpdateTipFile);
        }
    }
}
