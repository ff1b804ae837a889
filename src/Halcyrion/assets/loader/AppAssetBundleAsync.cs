using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// A load request of a bundle of the app package: from its single file in the package, or in
/// big-file mode from its slice of the big file and never from a single file.
/// </summary>
internal sealed class AppAssetBundleAsync : SingletonLoader<AppAssetBundleAsync, BundleLoadRequest>
{
    public override BundleLoadRequest? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (isBigFileMode)
        {
            return RegisteredLoaderService().GetBigFileLoader().Load(fileName) as BundleLoadRequest;
        }

        var path = AssetPath.GetPathInAPP(fileName);
        if (RegisteredLoaderService().CheckBundleSourceNameIsStreamInApp(fileName))
        {
            PLDebuger.LogError("app异步加载" + fileName + " : " + path + "但是这个bundle是在app里面是流式资源。");
            return null;
        }

        if (!AssetPreference.ENCRYPT_AB_AES)
        {
            return EngineBundle.LoadFromFileAsync(path, 0, AssetPreference.GetAssetBundleOffset() + AssetPreference.GetAssetBundleOffsetInAPPOnly());
        }

        // An encrypted file is read and decrypted now; only the bundle's load is a request.
        if (Player.Current.Platform != PlatformKind.Android)
        {
            var blob = AppPackage.ReadAllBytesAt(path);
            return blob is null ? null : EncryptedBundle.LoadAsync(blob);
        }

        var bytes = AndroidIO.Instance.Load(fileName);
        if (bytes is null)
        {
            PLDebuger.LogError("app android 异步加载 读取不到里面的文件字节:" + fileName);
            return null;
        }

        return EncryptedBundle.LoadAsync(bytes);
    }
}
