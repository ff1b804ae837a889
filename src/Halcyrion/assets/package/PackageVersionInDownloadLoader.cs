using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>The package version of the download folder; a device that never updated has none. The bundle is not cached.</summary>
internal sealed class PackageVersionInDownloadLoader : SingletonLoader<PackageVersionInDownloadLoader, PackageVersion>
{
    public override PackageVersion? Load(string? fileName)
    {
        var record = PackageVersionExtension.LoadPackageVersion(DownloadAssetBundleSync.Instance.Load(AssetPath.PACKAGE_VERSION_FILE));
        if (record is null)
        {
            AssetLogger.LogWarning("cant load package version in download,maybe havnt update anything before!", "asset");
        }

        return record;
    }
}
