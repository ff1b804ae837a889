/*
 * Pack checks names and the dependency graph, derives the storage key, then turns each bundle's
 * engine bytes into a PackedBundle through EngineBundleOf and Stored. The growing packed list
 * links the steps, so their order decides what each record contains: content bundles, then the
 * asset manifest, then the two package records. The package manifest is taken from the list before
 * those records join it, and the big file is laid out from the in-app entries once the list is
 * complete.
 */
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Turns a checked content set into every file of a release, in memory: the content bundles,
/// the asset manifest bundle, the package records, the big-file index, the preference and the
/// update texts. Nothing is written to disk here, so a refused set leaves no trace.
/// </summary>
internal static class ContentPacker
{
    /// <summary>
    /// NameCheck reserves this name, so a content bundle that takes it is refused.
    /// </summary>
    public const string ManifestBundleName = "manifest.ab";

    public static PackedContent Pack(ContentSetBuilder set, Action<int, int>? progress)
    {
        // Names go first because ContentGraph keys dictionaries by bundle name and source path; a
        // duplicate would fail there with a plain ArgumentException instead of a
        // ContentPackException.
        NameCheck.CheckBundles(set.Bundles);
        NameCheck.CheckAssets(set.Bundles);
        var graph = new ContentGraph(set.Bundles);
        var storage = set.Storage;
        var salt = storage.Salt ?? AES.KeySalt;
        storage.Prepare(salt);
        if (set.AppPreference is not null)
        {
            AppPreferenceWriter.Check(set.AppPreference);
        }

        var updateTipFile = set.UpdateTips.Count > 0 ? UpdateTipWriter.Write(set.UpdateTips) : null;

        // Players pack streamed bundles in the app exactly when their preference says so.
        var streamedInApp = string.Equals(set.AppPreference?.streamingAssets, "no", StringComparison.OrdinalIgnoreCase);
        // The 3 are the manifest bundle and the two package records: 5 content bundles give a
        // total of 8.
        var total = set.Bundles.Count + 3;
        var packed = new List<PackedBundle>();
        var manifestBundles = new List<ManifestBundle>();
        foreach (var bundle in set.Bundles)
        {
            // A removed bundle stays out of the app whatever the preference says. A streamed one
            // gets in only when streamingAssets is "no" in any letter case, so with no preference
            // it stays out.
            var content = Stored(bundle.Name, EngineBundleOf(bundle), storage, bundle.IsStreamed,
                !bundle.IsRemovedFromApp && (!bundle.IsStreamed || streamedInApp));
            packed.Add(content);
            manifestBundles.Add(new ManifestBundle(bundle.Name, bundle.BuildType, bundle.LoadType, bundle.Assets,
                graph.LoadOrder(bundle.Name), bundle.IsStreamed, content.FileCrc));
            progress?.Invoke(packed.Count, total);
        }

        var manifestFile = AssetManifestWriter.Write(manifestBundles);
        packed.Add(Stored(ManifestBundleName, RecordBundle.Of(ManifestBundleName, manifestFile), storage));
        progress?.Invoke(packed.Count, total);

        // The package manifest lists what a player may download: every bundle so far, not the
        // two records, which the server names by version and the updater fetches apart.
        var packageManifest = PackageManifestOf(packed, set.Bundles.Where(b => b.IsRemovedFromApp));
        // Copied because the builder's Version changes its record in place, which would otherwise
        // alter this finished result.
        var version = new PackageVersion { time = set.PackageVersion.time, version = set.PackageVersion.version, svnVer = set.PackageVersion.svnVer };
        packed.Add(Stored(AssetPath.PACKAGE_MANIFEST_FILE, RecordBundle.Of(AssetPath.PACKAGE_MANIFEST_FILE, packageManifest), storage,
            serverVersion: version.version, isServerRecord: true));
        progress?.Invoke(packed.Count, total);
        packed.Add(Stored(AssetPath.PACKAGE_VERSION_FILE, RecordBundle.Of(AssetPath.PACKAGE_VERSION_FILE, version), storage,
            serverVersion: version.version, isServerRecord: true));
        progress?.Invoke(packed.Count, total);

        // The manifest bundle and both records count as in-app by Stored's default.
        var (bigFileSlices, bigFileIndex) = BigFileLayout.Lay(packed.Where(b => b.InApp), storage);
        var bigFile = new BigFileOutput(
            new OutputFile(AssetPath.GetHashedFileName(AssetPath.BIG_FILE), bigFileSlices),
            new OutputFile(AssetPath.GetHashedFileName(AssetPath.BIG_FILE_MANIFEST), storage.ToDownloadForm(BigFileLayout.IndexBundle(bigFileIndex))),
            bigFileIndex);
        var versionFile = set.AppPreference is null
            ? null
            : AppPreferenceWriter.Encrypt(AppPreferenceWriter.Complete(set.AppPreference, storage), set.PreferencePassword, salt);
        return new PackedContent(packed, manifestFile, packageManifest, version, bigFile, versionFile, updateTipFile);
    }

    /// <summary>
    /// A bundle removed from the app appears in both lists, since it was packed like the others.
    /// Lengths are those of the download form, not the in-app one.
    /// </summary>
    private static PackageManifest PackageManifestOf(IEnumerable<PackedBundle> bundles, IEnumerable<BundleBuilder> removedFromApp)
    {
        var manifest = new PackageManifest();
        foreach (var bundle in bundles)
        {
            manifest.AddAsset(new PackageAsset
            {
                nameCrc = bundle.NameCrc,
                fileCrc = bundle.FileCrc,
                fileLength = bundle.DownloadFile.Length,
                isStream = bundle.IsStream,
            });
        }

        foreach (var bundle in removedFromApp)
        {
            manifest.AddAppRemoveAsset(new PackageAppRemoveAsset { nameCrc = Crc32.GetStringCRC32(bundle.Name), name = bundle.Name });
        }

        return manifest;
    }

    private static byte[] EngineBundleOf(BundleBuilder bundle)
    {
        try
        {
            return bundle.Writer.ToArray();
        }
        catch (InvalidOperationException exception)
        {
            throw new ContentPackException("The bundle \"" + bundle.Name + "\" cannot be written: " + exception.Message, exception);
        }
    }

    /// <summary>
    /// The in-app form is built on the download form: with both junk switches on and no encryption,
    /// 1000 engine bytes become 1010, then 1020.
    /// </summary>
    private static PackedBundle Stored(
        string name, byte[] engineBundle, BundleStorage storage, bool isStream = false, bool inApp = true, uint? serverVersion = null, bool isServerRecord = false)
    {
        var downloadFile = storage.ToDownloadForm(engineBundle);
        var serverFile = isServerRecord ? storage.ToServerRecordForm(engineBundle, downloadFile) : downloadFile;
        return new PackedBundle(name, engineBundle, downloadFile, storage.ToInAppForm(downloadFile), isStream, inApp, serverVersion, serverFile);
    }
}
