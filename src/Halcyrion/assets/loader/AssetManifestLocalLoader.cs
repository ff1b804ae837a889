using Halcyrion.AssetManager.Assets;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The asset manifest from the package's "manifest.ab" only; the bundle is not cached.</summary>
internal sealed class AssetManifestLocalLoader : SingletonLoader<AssetManifestLocalLoader, AssetManifest>
{
    public override AssetManifest? Load(string? fileName) =>
        AssetManifestExtension.LoadAssetManifest(AppAssetBundleSync.Instance.Load("manifest.ab"));
}
