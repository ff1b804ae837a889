using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.Core;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    /// <summary>
    /// Loads one asset for <paramref name="callback"/>, which always runs on a later frame than
    /// the call (before it only when the asset or its bundle is unknown) and receives none when
    /// the bundle did not load. The bundles involved count a load in flight until it has run.
    /// </summary>
    public void Load(string sourcePath, Action<AssetObject?>? callback) => AsyncLoad(sourcePath, callback, null);

    /// <summary>Loads a bundle with its dependencies ahead of use; <paramref name="callback"/> hears whether all of them loaded.</summary>
    public void PreLoadBundle(string bundleName, Action<bool>? callback)
    {
        var read = manifest;
        if (read is null)
        {
            callback?.Invoke(false);
            return;
        }

        var bundle = read.FindBundle(bundleName);
        if (bundle is null)
        {
            AssetLogger.LogError("Sync LoadBundle cant found bundle : " + bundleName, "asset");
            callback?.Invoke(false);
            return;
        }

        var list = read.FindDependenceBundles(bundle);
        var wait = Observable.Empty<Unit>();
        var loads = !bundle.isLoaded;
        if (loads)
        {
            Extension.ResetFirstTimeLoaded(list);
            wait = Loader().LoadBundlesAsync(list);
        }

        foreach (var involved in list)
        {
            involved.loadingRefer++;
        }

        void End(string? failure)
        {
            try
            {
                // The load's stream completes whether or not its bundles loaded: success is their
                // state. A loaded target started no load, so its list has nothing to answer for.
                if (loads)
                {
                    failure ??= list.Find(static b => !b.isLoaded) is { } missing ? missing.bundleName + " did not load" : null;
                }

                if (failure is null)
                {
                    callback?.Invoke(true);
                }
                else
                {
                    AssetLogger.LogError("预加载bundle失败：" + failure + "\n" + bundleName, "asset");
                    callback?.Invoke(false);
                }
            }
            finally
            {
                foreach (var involved in list)
                {
                    involved.loadingRefer--;
                }
            }
        }

        wait.ObserveOn(PlayerScheduler.MainThread).SubscribeTiedTo(SceneObject, static _ => { }, error => End(error.Message), () => End(null));
    }

    private void AsyncLoad(string sourcePath, Action<AssetObject?>? callback, HashSet<Asset>? loading)
    {
        callback ??= _ => AssetLogger.LogWarning("Async no callback arg with source = " + sourcePath, "asset");
        var read = manifest;
        if (read is null)
        {
            callback(null);
            return;
        }

        var asset = read.FindAsset(sourcePath);
        if (asset is null)
        {
            AssetLogger.LogError("Async Load cant FindAsset " + sourcePath, "asset");
            callback(null);
            return;
        }

        var bundle = read.FindBundle(asset, out var buildPath);
        if (bundle is null)
        {
            AssetLogger.LogError("Async Load cant found any bundle for " + sourcePath, "asset");
            callback(null);
            return;
        }

        var waits = new List<IObservable<Unit>>();
        if (!bundle.isLoaded)
        {
            var list = read.FindDependenceBundles(bundle);
            Extension.ResetFirstTimeLoaded(list);
            waits.Add(Loader().LoadBundlesAsync(list));
        }

        foreach (var path in LinksToLoad(read, asset, ref loading))
        {
            waits.Add(CreateAsyncLoadObservable(path, loading));
        }

        loading?.Remove(asset);
        read.EachBundleForAsset(asset, bundle, static b => b.loadingRefer++);

        // The callback runs before the counts drop; a callback that fails still lets them drop.
        void Deliver() => bundle.LoadObject(buildPath, assetObject =>
        {
            try
            {
                callback(assetObject);
            }
            finally
            {
                read.EachBundleForAsset(asset, bundle, static b => b.loadingRefer--);
            }
        });

        waits.Merge().ObserveOn(PlayerScheduler.MainThread).SubscribeTiedTo(SceneObject, static _ => { }, _ => Deliver(), Deliver);
    }

    /// <summary>Starts the full asynchronous load of a linked asset; the stream completes when its callback has run.</summary>
    private IObservable<Unit> CreateAsyncLoadObservable(string sourcePath, HashSet<Asset>? loading)
    {
        // A completed subject replays its completion, so a load that calls back at once still
        // releases the wait that subscribes afterwards.
        var done = new Subject<Unit>();
        AsyncLoad(sourcePath, _ => done.OnCompleted(), loading);
        return done;
    }
}
