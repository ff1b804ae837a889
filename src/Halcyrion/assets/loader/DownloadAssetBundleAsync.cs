using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>A load request of a bundle of the download folder; nothing when the folder lacks it.</summary>
internal sealed class DownloadAssetBundleAsync : SingletonLoader<DownloadAssetBundleAsync, BundleLoadRequest>
{
    public override BundleLoadRequest? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = AssetPath.GetPathInDownLoaded(fileName);
        if (!File.Exists(path))
        {
            return null;
        }

        // An encrypted file is read and decrypted now; only the bundle's load is a request.
        return AssetPreference.ENCRYPT_AB_AES
            ? EncryptedBundle.LoadAsync(File.ReadAllBytes(path))
            : EngineBundle.LoadFromFileAsync(path, 0, AssetPreference.GetAssetBundleOffset());
    }
}
