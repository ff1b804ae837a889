/*
 * Chooses how a downloaded bundle is opened: an encrypted file is read whole and decrypted in
 * memory, a plain one is loaded from its path past the offset. In the editor, either way is logged
 * before the load.
 */
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>A bundle of the download folder, loaded at once; nothing when the folder lacks it.</summary>
internal sealed class DownloadAssetBundleSync : SingletonLoader<DownloadAssetBundleSync, EngineBundle>
{
    public override EngineBundle? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var path = AssetPath.GetPathInDownLoaded(fileName);
        if (!File.Exists(path))
        {
            return null;
        }

        var editor = Player.Current.IsEditor;
        if (AssetPreference.ENCRYPT_AB_AES)
        {
            if (editor)
            {
                EngineLog.Info("[编辑器加载] path exist in download path = " + path + "   AES加密了这个AB");
            }

            // Null also comes back when the blob decrypts to no content, so a null result does not
            // prove the file is missing.
            return EncryptedBundle.Load(File.ReadAllBytes(path));
        }

        var offset = AssetPreference.GetAssetBundleOffset();
        if (editor)
        {
            EngineLog.Info("[编辑器加载] path exist in download path = " + path + "   头偏移量=" + offset.ToString(CultureInfo.InvariantCulture));
        }

        return EngineBundle.LoadFromFile(path, 0, offset);
    }
}
