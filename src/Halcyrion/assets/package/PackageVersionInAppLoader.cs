using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Package;

/// <summary>The package version of the app package (or of the big file in big-file mode). The bundle is not cached.</summary>
internal sealed class PackageVersionInAppLoader : SingletonLoader<PackageVersionInAppLoader, PackageVersion>
{
    public override PackageVersion? Load(string? fileName)
    {
        var record = PackageVersionExtension.LoadPackageVersion(AppAssetBundleSync.Instance.Load(AssetPath.PACKAGE_VERSION_FILE));
        if (record is null)
        {
            AssetLogger.LogError("cant load package version inside app!", "asset");
        }

        return record;
    }
}
