using System.Diagnostics.CodeAnalysis;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

public partial class Bundle
{
    /// <summary>
    /// Unloads the bundle with the objects loaded from it. The common bundle goes only when the
    /// application ends (<paramref name="isAppQuit"/>); a bundle whose asynchronous load is
    /// still running refuses, with an error line, and stays loaded for a later pass.
    /// </summary>
    public void Unload(bool isAppQuit)
    {
        if (!isLoaded || (isCommBundle && !isAppQuit))
        {
            return;
        }

        if (_wwwLoadState is not null)
        {
            AssetLogger.LogError("Unload Bundle : " + bundleName + " 但是这个Bundle的wwwLoadState不为空!? 还在加载中? 不释放.", "asset");
            return;
        }

        foreach (var assetObject in objects)
        {
            assetObject?.Unload();
        }

        // A bundle the cache holds goes with every object loaded from it; one it does not hold
        // (loaded past the cache) keeps them.
        if (EngineAsset.Alive(assetBundle) && !Cache().Remove(bundleName, true))
        {
            assetBundle!.Unload(false);
        }

        assetBundle = null;
        if (!isAppQuit)
        {
            AssetLogger.Log(LogColor.Grey, "Unload Bundle : " + bundleName, "asset");
        }

        isLoaded = false;
    }

    /// <summary>The asset object of a build path, created on first request; paths that differ only in letter case share one.</summary>
    internal AssetObject ReadyAssetObject(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (!_assetDict.TryGetValue(assetPath, out var slot))
        {
            slot = _assetDict.Count;
            _assetDict.Add(assetPath, slot);

            // The slots follow the manifest's list of the bundle's assets; a path beyond that
            // list still gets one rather than failing the load.
            if (slot >= objects.Length)
            {
                Array.Resize(ref objects, Math.Max(slot + 1, objects.Length * 2));
            }

            objects[slot] = new AssetObject(this);
        }

        return objects[slot]!;
    }

    /// <summary>The asset object of a build path, with <paramref name="obj"/> delivered to it and to its waiting callers.</summary>
    internal AssetObject ReadyAssetObject(string assetPath, EngineAsset? obj)
    {
        var assetObject = ReadyAssetObject(assetPath);
        assetObject.InitAsset(obj);
        return assetObject;
    }

    /// <summary>Loads one asset at once: the loaded asset object when there is one, else through the loader service.</summary>
    internal AssetObject? LoadObject(string buildPath) =>
        TryGetLoadedObject(buildPath, out var loaded) ? loaded : Loader().LoadAssetObject(this, buildPath);

    /// <summary>Loads one asset for <paramref name="callback"/>: at once when it is loaded, else through the loader service.</summary>
    internal void LoadObject(string buildPath, Action<AssetObject?>? callback)
    {
        callback ??= _ => AssetLogger.LogWarning("Async LoadObject no callback arg with buildPath = " + buildPath, "asset");
        if (TryGetLoadedObject(buildPath, out var loaded))
        {
            callback(loaded);
            return;
        }

        Loader().LoadAssetObject(this, buildPath, callback);
    }

    private bool TryGetLoadedObject(string buildPath, [NotNullWhen(true)] out AssetObject? assetObject)
    {
        assetObject = null;
        if (!isLoaded || !_assetDict.TryGetValue(buildPath, out var slot))
        {
            return false;
        }

        assetObject = objects[slot];
        return assetObject is not null && assetObject.isLoaded();
    }
}
