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

    // Loads waiting for a slot, in the order they began to wait, and the frame tick that tests
    // them while there are any. One tick for all keeps a long wait from costing a subscription each.
    private readonly List<(Bundle Bundle, IObserver<Unit> State)> _waiting = new();
    private IDisposable? _waitTick;

    // The waits of the list being started; see Start.
    private List<IObservable<Unit>>? _gatheredWaits = new();

    /// <summary>Loads the list; the stream completes, without a value, once the list's loads have ended, whatever became of them.</summary>
    public IObservable<Unit> LoadBundles(List<Bundle> bundles) => LoadBundles(bundles, ended: null);

    /// <summary>
    /// <see cref="LoadBundles(List{Bundle})"/>, telling <paramref name="ended"/> of the target
    /// just before the stream completes; for a list that ends at once, before this answers.
    /// </summary>
    public AsyncSubject<Unit> LoadBundles(List<Bundle> bundles, Action<Bundle>? ended)
    {
        ArgumentNullException.ThrowIfNull(bundles);

        // A completed subject answers later subscribers with its completion, so a request that
        // joins the load after it ended still hears the end.
        var done = new AsyncSubject<Unit>();
        if (bundles.Count == 0)
        {
            done.OnCompleted();
            return done;
        }

        Start(bundles, new BundleListLoad(this, bundles[^1], Assets.AssetManager.LiveSceneObject, null, ended, done));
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

        Start(bundles, new BundleListLoad(this, bundles[^1], Assets.AssetManager.LiveSceneObject, callback, null, null));
    }

    private void Start(List<Bundle> bundles, BundleListLoad load)
    {
        var target = bundles[^1];

        // Gathered in a list kept for the purpose, then copied to an array of their own size.
        // Taken out while in use, so a load that began another list meanwhile could not share it.
        var gathered = _gatheredWaits ?? new List<IObservable<Unit>>();
        _gatheredWaits = null;
        IObservable<Unit>[] waits;
        try
        {
            for (var i = 0; i < bundles.Count - 1; i++)
            {
                var bundle = bundles[i];
                bundle.AddParent(target);
                if (!bundle.isLoaded)
                {
                    gathered.Add(LoadBundle(bundle));
                }
            }

            waits = gathered.ToArray();
        }
        finally
        {
            gathered.Clear();
            _gatheredWaits = gathered;
        }

        // Every wait ends on the main thread, so the target starts in the frame its last
        // dependency ended rather than one later.
        load.Start(waits);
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
            _waiting.Add((bundle, state));
            _waitTick ??= PlayerObservable.EveryLateUpdate().SubscribeTiedTo(Assets.AssetManager.LiveSceneObject, _ => StartWaiting(), static _ => { }, static () => { });
        }
        else
        {
            StartLoad(bundle, state);
        }

        return state;
    }

    /// <summary>
    /// Once per frame, late, after the running loads have polled their requests (so a slot freed
    /// in a frame is taken in that frame): each waiter in turn tests whether a load may start,
    /// and a start raises the count at once, so a later waiter sees it raised. The first waiter
    /// that finds no slot ends the round, as every later one would find none either.
    /// </summary>
    private void StartWaiting()
    {
        var tested = 0;
        while (tested < _waiting.Count && currentLoadingCount.Value <= AssetPreference.MAX_ASYNC_LOADING_COUNT)
        {
            var (bundle, state) = _waiting[tested++];
            if (bundle.isLoaded)
            {
                state.OnCompleted();
            }
            else
            {
                StartLoad(bundle, state);
            }
        }

        _waiting.RemoveRange(0, tested);
        if (_waiting.Count == 0)
        {
            _waitTick?.Dispose();
            _waitTick = null;
        }
    }

    /// <summary>
    /// Starts the bundle's processor and emits once, then completes, in the first frame it
    /// reports done; fails with a time-out in the first frame whose real time (unscaled player
    /// time) has reached <paramref name="deadline"/>, leaving the processor to the caller.
    /// </summary>
    public IObservable<Unit> CreateLoadBundleObservableWithUpdate(Bundle bundle, double deadline)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        return new ProcessorPoll(bundle, deadline, warnOnCancel: false);
    }

    /// <summary>
    /// Each subscription starts the bundle's processor anew and then polls it once per frame:
    /// the processor takes its step, then is asked whether it is done.
    /// </summary>
    private sealed class ProcessorPoll : IObservable<Unit>
    {
        private readonly Bundle _bundle;
        private readonly double _deadline;
        private readonly bool _warnOnCancel;

        public ProcessorPoll(Bundle bundle, double deadline, bool warnOnCancel)
        {
            _bundle = bundle;
            _deadline = deadline;
            _warnOnCancel = warnOnCancel;
        }

        public IDisposable Subscribe(IObserver<Unit> observer)
        {
            ArgumentNullException.ThrowIfNull(observer);
            IWWWAsset processor;
            try
            {
                if (_bundle.wwwProcessor is null || _bundle.wwwProcessor.IsDispose)
                {
                    _bundle.wwwProcessor = new WWWAB(_bundle);
                }

                processor = _bundle.wwwProcessor;
                processor.Start();
            }
            catch (Exception exception)
            {
                // As a deferred stream would: a failing start is the subscriber's error.
                observer.OnError(exception);
                return System.Reactive.Disposables.Disposable.Empty;
            }

            return PlayerObservable.EveryUpdateUntil(
                (Processor: processor, Bundle: _bundle),
                static load => Poll(load.Processor),
                _deadline,
                _warnOnCancel ? static load => AssetLogger.LogWarning("async www cancle bundle " + load.Bundle.bundleName, "asset") : null)
                .Subscribe(observer);
        }

        internal static bool Poll(IWWWAsset processor)
        {
            WWWAB.Advance(processor);
            if (!processor.IsDone)
            {
                return false;
            }

            if (!string.IsNullOrEmpty(processor.error))
            {
                AssetLogger.LogError("wwwProcessor error = " + processor.error, "asset");
            }

            processor.Dispose();
            return true;
        }
    }

    private static bool HasEngineBundle(Bundle bundle) => EngineAsset.Alive(bundle.assetBundle);
}
