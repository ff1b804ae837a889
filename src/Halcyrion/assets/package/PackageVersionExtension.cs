using Halcyrion.AssetManager.Loader;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Package;

/// <summary>Reads the package version out of its engine bundle "package.version".</summary>
public static class PackageVersionExtension
{
    /// <summary>
    /// The version carried as the first asset (a text asset) of <paramref name="ab"/>, or none.
    /// Bytes that do not read as a version fail to the caller. The engine bundle is released on
    /// every path, the failing one included, so the next load of its name is not refused.
    /// </summary>
    public static PackageVersion? LoadPackageVersion(EngineBundle? ab) => BundleRecord.Read<PackageVersion>(ab);
}
