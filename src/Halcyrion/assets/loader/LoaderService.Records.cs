using Halcyrion.AssetManager.Package;

namespace Halcyrion.AssetManager.Loader;

public sealed partial class LoaderService
{
    // The record getters keep nothing: every call reads the bundle again and answers a new record.
    public PackageVersion? GetPackageVersionInApp() => PackageVersionInAppLoader.Instance.Load(null);

    public PackageVersion? GetPackageVersionInDownload() => PackageVersionInDownloadLoader.Instance.Load(null);

    public PackageManifest? GetPackageManifestInApp() => PackageManifestInAppLoader.Instance.Load(null);

    public PackageManifest? GetPackageManifestInDownload() => PackageManifestInDownloadLoader.Instance.Load(null);

    /// <summary>The asset-manifest loader of the download folder first, then the package.</summary>
    public ILoader GetAssetManifestLoader() => AssetManifestLoader.Instance;

    /// <summary>The asset-manifest loader of the package only.</summary>
    public ILoader GetAssetManifestLoaderInApp() => AssetManifestLocalLoader.Instance;
}
