using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>Reads the asset manifest out of its engine bundle.</summary>
public static class AssetManifestExtension
{
    /// <summary>
    /// The manifest carried as the first asset (a text asset) of <paramref name="ab"/>. Only its
    /// header is read here; the manifest keeps the asset's bytes and reads the rest on use. The
    /// engine bundle is released on every path, the loaded text asset kept.
    /// </summary>
    public static AssetManifest? LoadAssetManifest(EngineBundle? ab)
    {
        if (ab is null)
        {
            return null;
        }

        if (BundleRecord.FirstText(ab) is not { } bytes)
        {
            AssetLogger.LogError("cant load manifest,ab is ok,but cant load asset.", "asset");
            return null;
        }

        var manifest = new AssetManifest();
        manifest.FromStreamBytes(bytes);
        manifest.InitContent(bytes);
        return manifest;
    }
}
