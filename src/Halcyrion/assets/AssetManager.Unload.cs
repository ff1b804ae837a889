using System.Reactive.Linq;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    private static readonly TimeSpan CollectionTimerPeriod = TimeSpan.FromSeconds(60);

    /// <summary>Raised by the collection timer at memory level 1.</summary>
    public static AssetGCEvent gcEvent = new();

    /// <summary>When set, the timer and <see cref="UnloadUnuseBundles"/> also release unused engine assets and collect garbage.</summary>
    public static bool gcAutoCollect;

    private float auto_timer;
    private int MAX_UNLOAD_BUNDLE = 20;
    private float auto_check_interval = 15;

    /// <summary>
    /// One unload pass over the bundle records read so far, without a cap: with
    /// <paramref name="firstTimeCheck"/> one record per main-thread step, sparing (and using up)
    /// a bundle's grace; otherwise at once, grace ignored.
    /// </summary>
    public void UnloadUnuseBundles(bool firstTimeCheck)
    {
        // The walk may span frames while loads add records, so it walks the records as they stood.
        var bundles = Service.Get<AssetManifest>()?.GetBundleCollector()?.GetCurrentAssets();
        if (bundles is null)
        {
            return;
        }

        if (!firstTimeCheck)
        {
            foreach (var bundle in bundles)
            {
                UnloadIfUnused(bundle, false);
            }

            if (bundles.Length > 0)
            {
                CollectAfterRelease();
            }

            return;
        }

        bundles.ToObservable(PlayerScheduler.MainThread).SubscribeTiedTo(
            SceneObject,
            bundle => UnloadIfUnused(bundle, true),
            static _ => { },
            () =>
            {
                if (bundles.Length > 0)
                {
                    CollectAfterRelease();
                }
            });
    }

    protected override void LateUpdate() => AutoUnloadBundle();

    private static void UnloadIfUnused(Bundle bundle, bool firstTimeCheck)
    {
        if (bundle.isLoaded && bundle.GetReferCount(firstTimeCheck, true) <= 0)
        {
            bundle.Unload(false);
        }
    }

    private static void CollectAfterRelease()
    {
        if (gcAutoCollect)
        {
            AssetMemory.UnloadUnusedAssets().Completed += static () => GC.Collect();
        }
    }

    private void AutoUnloadBundle()
    {
        auto_timer += Player.Time.DeltaTime;
        if (auto_timer < auto_check_interval)
        {
            return;
        }

        auto_timer = 0;
        var bundles = Service.Get<AssetManifest>()?.GetBundleCollector()?.GetCurrentAssets();
        if (bundles is null)
        {
            return;
        }

        // Every attempt counts, also a refusal (the common bundle, a load in flight), so that
        // unloading stays spread over several passes.
        var attempts = 0;
        foreach (var bundle in bundles)
        {
            if (bundle.isLoaded && bundle.GetReferCount(true, true) <= 0)
            {
                bundle.Unload(false);
                if (++attempts >= MAX_UNLOAD_BUNDLE)
                {
                    return;
                }
            }
        }

        GC.Collect();
    }

    private void StartCollectionTimer() =>
        Observable.Interval(CollectionTimerPeriod, PlayerScheduler.MainThread)
            .Subscribe(_ => OnCollectionTimer())
            .AddTo(this);

    private static void OnCollectionTimer()
    {
        if (memoryLevel > 1)
        {
            return;
        }

        gcEvent?.Invoke();
        if (gcAutoCollect)
        {
            AssetMemory.UnloadUnusedAssets();
            GC.Collect(0);
        }
    }
}
