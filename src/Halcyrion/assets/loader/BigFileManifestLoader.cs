/*
 * Opens the index bundle in the form the encryption setting calls for, parses its first asset into
 * a new BigFileManifest and unloads the bundle. A missing file, bundle or text asset gives null,
 * while an exception from reading or parsing reaches the caller.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The big-file index from the package's "halcyrion.big.manifest", read on every call; none
/// when the package has no index (or on Android, where big-file mode is never on).
/// </summary>
internal sealed class BigFileManifestLoader : SingletonLoader<BigFileManifestLoader, BigFileManifest>
{
    public override BigFileManifest? Load(string? fileName)
    {
        if (Player.Current.Platform == PlatformKind.Android)
        {
            return null;
        }

        var path = AssetPath.GetPathInAPP(AssetPath.BIG_FILE_MANIFEST);
        EngineBundle? ab = null;
        if (!File.Exists(path))
        {
            AssetLogger.Log(LogColor.Yellow, path + "大文件manifest不存在!", "asset");
        }
        else
        {
            // An encrypted file is one blob with no leading bytes, so only the plain load takes
            // the offset.
            ab = AssetPreference.ENCRYPT_AB_AES
                ? EncryptedBundle.Load(File.ReadAllBytes(path))
                : EngineBundle.LoadFromFile(path, 0, AssetPreference.GetAssetBundleOffset());
        }

        // Null here means no file, or for example a blob that decrypted to nothing.
        if (ab is null)
        {
            AssetLogger.Log(LogColor.Yellow, ">>不是大文件加载方式!", "asset");
            return null;
        }

        try
        {
            if (ab.LoadAllAssets().FirstOrDefault() is TextAsset text && text.IsAlive)
            {
                var manifest = new BigFileManifest();
                manifest.FromStreamBytes(text.Bytes);
                return manifest;
            }
        }
        finally
        {
            // Runs even when parsing throws, since a bundle left loaded would block the next
            // call's load; false keeps the loaded text asset.
            ab.Unload(false);
        }

        AssetLogger.LogError("Cant load bigfile manifest,ab is ok,but cant load asset.", "asset");
        return null;
    }
}
