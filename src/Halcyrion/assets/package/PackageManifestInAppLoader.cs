using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>The package manifest of the app package (or of the big file in big-file mode). The bundle is not cached.</summary>
internal sealed class PackageManifestInAppLoader : SingletonLoader<PackageManifestInAppLoader, PackageManifest>
{
    public override PackageManifest? Load(string? fileName)
    {
        var record = PackageManifestExtension.LoadPackageManifest(AppAssetBundleSync.Instance.Load(AssetPath.PACKAGE_MANIFEST_FILE));
        if (record is null)
        {
            AssetLogger.LogError("cant load packagemanifest inside app!", "asset");
        }

        return record;
    }
}
