using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    public static void SetPackageManifest(PackageManifest m) => packageManifest = m;

    public static void SetAppPackageManifest(PackageManifest m) => appPackageManifest = m;

    /// <summary>Asks the registered Android helper to restart the application.</summary>
    public static void Rebot() => Service.Get<Android>()?.Rebot();

    /// <summary>The bundle's record in the package manifest in force; none until the hot update has set one.</summary>
    public PackageAsset? GetPackageAssetInfo(uint bundleNameCrc) => packageManifest?.GetInfo(bundleNameCrc);

    /// <summary>The bundle's record in the application package's own package manifest; none until the hot update has set it.</summary>
    public PackageAsset? GetAppPackageAssetInfo(uint bundleNameCrc) => appPackageManifest?.GetInfo(bundleNameCrc);

    /// <summary>Whether the manifest in force lists the bundle among the streamed ones; false while there is none.</summary>
    public bool CheckBundleSourceNameIsStream(string fileName) =>
        _manifest is not null && _manifest.CheckBundleIsStream(Crc32.GetStringCRC32(fileName));

    /// <summary>The same question put to the package's own manifest, which the framework never reads: false then.</summary>
    public bool CheckBundleSourceNameIsStreamInApp(string fileName) =>
        _manifest_app is not null && _manifest_app.CheckBundleIsStream(Crc32.GetStringCRC32(fileName));
}
