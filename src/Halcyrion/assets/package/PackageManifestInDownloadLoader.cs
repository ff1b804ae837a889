using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>The package manifest of the download folder; a device that never updated has none. The bundle is not cached.</summary>
internal sealed class PackageManifestInDownloadLoader : SingletonLoader<PackageManifestInDownloadLoader, PackageManifest>
{
    public override PackageManifest? Load(string? fileName)
    {
        var record = PackageManifestExtension.LoadPackageManifest(DownloadAssetBundleSync.Instance.Load(AssetPath.PACKAGE_MANIFEST_FILE));
        if (record is null)
        {
            AssetLogger.LogWarning("cant load packagemanifest in download,maybe havnt update anything before!", "asset");
        }

        return record;
    }
}
