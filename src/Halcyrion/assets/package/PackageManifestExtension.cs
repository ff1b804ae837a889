using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Package;

/// <summary>Reads the package manifest out of its engine bundle "package".</summary>
public static class PackageManifestExtension
{
    /// <summary>
    /// The manifest carried as the first asset (a text asset) of <paramref name="ab"/>; none
    /// when there is none or it cannot be read (logged). The engine bundle is released on every
    /// path, the loaded text asset kept.
    /// </summary>
    public static PackageManifest? LoadPackageManifest(EngineBundle? ab)
    {
        if (BundleRecord.FirstText(ab) is not { } bytes)
        {
            return null;
        }

        var manifest = new PackageManifest();
        try
        {
            manifest.FromStreamBytes(bytes);
        }
        catch (Exception exception)
        {
            EngineLog.Error("加载manifest出错：" + exception.Message + "\n" + exception.StackTrace);
            return null;
        }

        return manifest;
    }
}
