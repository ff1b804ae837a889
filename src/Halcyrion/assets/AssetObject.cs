using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// A loaded asset handed to the game. The game names the owners that use it
/// (<see cref="Require{T}"/>, <see cref="AddOwner"/>); its bundle, and every bundle that bundle
/// depends on, stay loaded while one of them is alive.
/// </summary>
public sealed class AssetObject
{
    /// <summary>Empty; shown in one log line only.</summary>
    public string assetName = string.Empty;

    /// <summary>The asynchronous load of this asset in flight, none when there is none.</summary>
    public IDisposable? dispose;

    /// <summary>The callers waiting for that asynchronous load.</summary>
    public Action<AssetObject?>? async;

    internal AssetObject(Bundle b)
    {
        bundle = b ?? throw new ArgumentNullException(nameof(b));
    }

    /// <summary>The bundle the asset comes from.</summary>
    public Bundle bundle { get; }

    /// <summary>The loaded asset; none until loaded, and when the bundle lacks it.</summary>
    public EngineAsset? obj { get; private set; }

    /// <summary>Registers <paramref name="owner"/> with the asset's bundle and every bundle it depends on.</summary>
    public void AddOwner(object owner)
    {
        if (!EngineObjects.IsAlive(owner))
        {
            return;
        }

        foreach (var involved in bundle.GetDependenceBundles())
        {
            involved.AddOwner(owner);
        }
    }

    /// <summary>Clears <paramref name="owner"/> from the same bundles as <see cref="AddOwner"/>.</summary>
    public void RemoveOwner(object owner)
    {
        if (!EngineObjects.IsAlive(owner))
        {
            return;
        }

        foreach (var involved in bundle.GetDependenceBundles())
        {
            involved.RemoveOwner(owner);
        }
    }

    /// <summary>Registers <paramref name="owner"/>, then answers the asset when it is a live <typeparamref name="T"/>.</summary>
    public T? Require<T>(object owner)
        where T : class
    {
        AddOwner(owner);
        return isLoaded() ? obj as T : null;
    }

    internal bool isLoaded() => EngineAsset.Alive(obj);

    /// <summary>Delivers a loaded asset (none when the bundle lacked it) and hands it to the waiting callers.</summary>
    internal void InitAsset(EngineAsset? o)
    {
        obj = o;
        if (dispose is not null)
        {
            dispose.Dispose();
            dispose = null;
        }

        // Taken before the call, so a caller that asks again from its callback waits anew.
        var waiting = async;
        async = null;
        waiting?.Invoke(this);
    }

    /// <summary>Releases the asset; the object stays in its bundle's slot, empty, for the next load.</summary>
    internal void Unload()
    {
        if (EngineAsset.Alive(obj))
        {
            // A streamab bundle's asset is the engine bundle itself.
            if (obj is EngineBundle engineBundle && !Cache().Remove(bundle.bundleName, true))
            {
                engineBundle.Unload(false);
            }

            obj!.Release();
            obj = null;
        }

        if (dispose is not null)
        {
            dispose.Dispose();
            dispose = null;
        }

        if (async is not null)
        {
            AssetLogger.LogError("为何释放AssetObject:" + assetName + "  但是存在async回调监听，之前的异步结果没发送.", "asset");
            async = null;
        }
    }

    private static AssetBundleCollectorService Cache() =>
        Service.Get<AssetBundleCollectorService>()
        ?? throw new InvalidOperationException("Engine bundles are kept in the AssetBundleCollectorService service, and none is registered.");
}
