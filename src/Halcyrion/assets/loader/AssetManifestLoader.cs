using Halcyrion.AssetManager.Assets;

namespace Halcyrion.AssetManager.Loader;

/// <summary>The asset manifest from "manifest.ab": the downloaded copy first, then the package's.</summary>
internal sealed class AssetManifestLoader : SingletonLoader<AssetManifestLoader, AssetManifest>
{
    public override AssetManifest? Load(string? fileName) =>
        AssetManifestExtension.LoadAssetManifest(AssetBundleSyncLoader.Instance.Load("manifest.ab"));
}
