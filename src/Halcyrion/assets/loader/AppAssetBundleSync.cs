using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Storage;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// A bundle of the app package, loaded at once: from its single file in the package, or in
/// big-file mode from its slice of the big file and never from a single file.
/// </summary>
internal sealed class AppAssetBundleSync : SingletonLoader<AppAssetBundleSync, EngineBundle>
{
    public override EngineBundle? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (isBigFileMode)
        {
            return RegisteredLoaderService().GetBigFileLoader().LoadImmediate(fileName) as EngineBundle;
        }

        var path = AssetPath.GetPathInAPP(fileName);
        if (RegisteredLoaderService().CheckBundleSourceNameIsStreamInApp(fileName))
        {
            PLDebuger.LogError("app同步加载" + fileName + " : " + path + "但是这个bundle是在app里面是流式资源。");
            return null;
        }

        if (!AssetPreference.ENCRYPT_AB_AES)
        {
            // The engine reads package paths itself, the Android package's included.
            return EngineBundle.LoadFromFile(path, 0, AssetPreference.GetAssetBundleOffset() + AssetPreference.GetAssetBundleOffsetInAPPOnly());
        }

        if (Player.Current.Platform != PlatformKind.Android)
        {
            var blob = AppPackage.ReadAllBytesAt(path);
            return blob is null ? null : EncryptedBundle.Load(blob);
        }

        var bytes = AndroidIO.Instance.Load(fileName);
        if (bytes is null)
        {
            PLDebuger.LogError("app android 异步加载 读取不到里面的文件字节:" + fileName);
            return null;
        }

        return EncryptedBundle.Load(bytes);
    }
}
