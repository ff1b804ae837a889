using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// Loads an engine bundle from a file that is one encrypted blob as a whole: no offset bytes
/// precede it. A blob that decrypts to no content gives no bundle.
/// </summary>
internal static class EncryptedBundle
{
    public static EngineBundle? Load(byte[] blob)
    {
        var plain = AssetPreference.ConvertAssetBundleAESFromEncrypt(blob);
        return plain is null ? null : EngineBundle.LoadFromMemory(plain);
    }

    public static BundleLoadRequest? LoadAsync(byte[] blob)
    {
        var plain = AssetPreference.ConvertAssetBundleAESFromEncrypt(blob);
        return plain is null ? null : EngineBundle.LoadFromMemoryAsync(plain);
    }
}
