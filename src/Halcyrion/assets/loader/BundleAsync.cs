using System.Reactive;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// Loads bundles and assets without blocking a frame: a list's dependencies together, then its
/// target; loads of one bundle merged; at most <see cref="AssetPreference.MAX_ASYNC_LOADING_COUNT"/>
/// in flight before a load waits; each load timed out in real time. Every subscription is tied
/// to the asset manager's scene object and ends with it.
/// </summary>
internal sealed partial class BundleAsync
{
    public delegate void LoadBundlesCallback(bool result);

    /// <summary>The number of bundle loads in flight.</summary>
    public readonly IntReactiveProperty currentLoadingCount = new(0);

    private static SceneObject dontDestroyObj => Assets.AssetManager.Instance.SceneObject;

    /// <summary>Loads the list; the stream completes, without a value, once the list's loads have ended, whatever became of them.</summary>
    public IObservable<Unit> LoadBundles(List<Bundle> bundles)
    {
        // A completed subject answers later subscribers with its completion, so a request that
        // joins the load after it ended still hears the end.
        var done = new AsyncSubject<Unit>();
        LoadBundles(bundles, _ => done.OnCompleted());
        return done;
    }

    /// <summary>Loads the list, dependencies together and then the target, and calls <paramref name="callback"/> once.</summary>
    public void LoadBundles(List<Bundle> bundles, LoadBundlesCallback callback)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        ArgumentNullException.ThrowIfNull(callback);
        if (bundles.Count == 0)
        {
            callback(true);
            return;
        }

        var target = bundles[^1];
        var waits = new List<IObservable<Unit>>(bundles.Count);
        for (var i = 0; i < bundles.Count - 1; i++)
        {
            var bundle = bundles[i];
            bundle.AddParent(target);
            if (!bundle.isLoaded)
            {
                waits.Add(LoadBundle(bundle));
            }
        }

        // Every wait ends on the main thread, so the target starts in the frame its last
        // dependency ended rather than one later.
        waits.Merge()
            .Subscribe(
                static _ => { },
                error => callback(false),
                () => LoadBundle(target).Subscribe(
                    static _ => { },
                    error =>
                    {
                        AssetLogger.LogError("Async load All Observable " + target.bundleName + " exception: " + error.Message, "asset");
                        callback(false);
                    },
                    () => callback(true)).AddTo(dontDestroyObj))
            .AddTo(dontDestroyObj);
    }

    /// <summary>The bundle's load state: completes when its load has ended, successfully or not.</summary>
    public IObservable<Unit> LoadBundle(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle.isLoaded)
        {
            return Observable.Empty<Unit>();
        }

        if (bundle.wwwLoadState is { } inFlight)
        {
            return inFlight;
        }

        var state = bundle.CreateWWWObservable();
        if (currentLoadingCount.Value > AssetPreference.MAX_ASYNC_LOADING_COUNT)
        {
            CreateAsyncWaitObservable()
                .Subscribe(_ =>
                {
                    if (bundle.isLoaded)
                    {
                        state.OnCompleted();
                    }
                    else
                    {
                        StartLoad(bundle, state);
                    }
                })
                .AddTo(dontDestroyObj);
        }
        else
        {
            StartLoad(bundle, state);
        }

        return state;
    }

    /// <summary>
    /// Emits once, in the first frame in which a new load may start. Waiters keep no queue:
    /// a start raises the count at once, so a later waiter of the same frame sees it raised.
    /// They test late in the frame, after the running loads have polled their requests, so a
    /// slot freed in a frame is taken in that frame.
    /// </summary>
    public IObservable<Unit> CreateAsyncWaitObservable() =>
        PlayerObservable.EveryLateUpdate()
            .Where(_ => currentLoadingCount.Value <= AssetPreference.MAX_ASYNC_LOADING_COUNT)
            .Take(1)
            .Select(static _ => Unit.Default);

    /// <summary>Starts the bundle's processor and emits once, then completes, in the first frame it reports done.</summary>
    public IObservable<Unit> CreateLoadBundleObservableWithUpdate(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return Observable.Defer(() =>
        {
            if (bundle.wwwProcessor is null || bundle.wwwProcessor.IsDispose)
            {
                bundle.wwwProcessor = new WWWAB(bundle);
            }

            var processor = bundle.wwwProcessor;
            processor.Start();
            return PlayerObservable.EveryUpdate()
                .Where(_ => processor.IsDone)
                .Take(1)
                .Select(_ =>
                {
                    if (!string.IsNullOrEmpty(processor.error))
                    {
                        AssetLogger.LogError("wwwProcessor error = " + processor.error, "asset");
                    }

                    processor.Dispose();
                    return Unit.Default;
                });
        });
    }

    private static bool HasEngineBundle(Bundle bundle) => EngineAsset.Alive(bundle.assetBundle);
}
