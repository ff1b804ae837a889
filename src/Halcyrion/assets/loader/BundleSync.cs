using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// Loads bundles and assets at once, on the main thread. A bundle that no source has is
/// logged and left not loaded; nothing here fails for a missing or unreadable bundle.
/// </summary>
internal sealed class BundleSync
{
    /// <summary>Loads a list whose dependencies come first and whose target is last, one after the other.</summary>
    public void LoadBundles(List<Bundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        if (bundles.Count == 0)
        {
            throw new ArgumentException("[asset] Sync LoadBundles Input empty List of bundles! please check your assets.");
        }

        var count = bundles.Count;
        var target = bundles[count - 1];
        for (var i = 0; i < count; i++)
        {
            var bundle = bundles[i];
            if (!ReferenceEquals(bundle, target))
            {
                bundle.AddParent(target);
            }

            LoadBundle(bundle);
        }
    }

    public void LoadBundle(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle.isLoaded)
        {
            return;
        }

        var name = bundle.bundleName;
        if (bundle.wwwProcessor is { } processor)
        {
            // Its step can finish the asynchronous load, which may leave nothing to do here.
            WWWAB.Advance(processor);
            if (processor.IsDone)
            {
                AssetLogger.Log(name + " is www done when in sync loading!", "asset");
                if (!string.IsNullOrEmpty(processor.error))
                {
                    AssetLogger.LogError("but the www contain error:" + processor.error, "asset");
                }
            }
            else
            {
                EngineLog.Error(name + " is www running... but not done yet. www exist when in sync load!");
            }

            if (bundle.isLoaded)
            {
                return;
            }
        }

        if (!EngineAsset.Alive(bundle.assetBundle))
        {
            AssetLogger.Log(LogColor.Cyan, "同步加载 >>> " + name, "asset");
            try
            {
                bundle.assetBundle = AssetBundleSyncLoader.Instance.Load(name);
            }
            catch (Exception exception)
            {
                AssetLogger.LogError("同步加载ab异常:" + name + " exception:" + exception.Message, "asset");
                bundle.assetBundle = null;
            }
        }

        if (!EngineAsset.Alive(bundle.assetBundle))
        {
            AssetLogger.LogError("同步加载ab不到:" + name, "asset");
            return;
        }

        bundle.isLoaded = true;
    }

    /// <summary>
    /// The asset object of a build path with its asset loaded at once: for a streamab bundle
    /// the engine bundle itself, else the asset under the bundle's load type (none when the
    /// engine bundle lacks it). None when the bundle has no engine bundle.
    /// </summary>
    public AssetObject? LoadAsset(Bundle bundle, string assetBuildPath)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(assetBuildPath);
        var engineBundle = bundle.assetBundle;
        if (!EngineAsset.Alive(engineBundle))
        {
            AssetLogger.LogError("同步载Bundle里面的AssetObject跪求了，这个Bundle的AB是空! " + bundle.bundleName, "asset");
            return null;
        }

        var obj = bundle.bundleType == AssetBuildType.streamab
            ? engineBundle
            : engineBundle!.LoadAsset(assetBuildPath, bundle.GetAssetLoadType());
        return bundle.ReadyAssetObject(assetBuildPath, obj);
    }
}
