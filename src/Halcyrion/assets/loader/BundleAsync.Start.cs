using System.Globalization;
using System.Reactive.Linq;
using System.Reactive;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Loader;

internal sealed partial class BundleAsync
{
    /// <summary>Loads one asset of a loaded bundle for <paramref name="callback"/>; none when the bundle has no engine bundle.</summary>
    public void LoadAsset(Bundle bundle, string assetBuildPath, Action<AssetObject?>? callback)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(assetBuildPath);
        var engineBundle = bundle.assetBundle;
        if (!EngineAsset.Alive(engineBundle))
        {
            callback?.Invoke(null);
            return;
        }

        var assetObject = bundle.ReadyAssetObject(assetBuildPath);
        assetObject.async += callback;
        if (bundle.bundleType == AssetBuildType.streamab)
        {
            bundle.ReadyAssetObject(assetBuildPath, engineBundle);
            return;
        }

        // One engine request per path: later callers wait for the one in flight.
        if (assetObject.dispose is not null)
        {
            return;
        }

        bundle.loadingRefer++;
        var released = false;
        void Release()
        {
            if (!released)
            {
                released = true;
                bundle.loadingRefer--;
            }
        }

        var request = engineBundle!.LoadAssetAsync(assetBuildPath, bundle.GetAssetLoadType());
        // Delivering may dispose the handle itself, which is no cancel once the poll has ended; the
        // count drops only after the callbacks have run.
        assetObject.dispose = PlayerObservable.EveryUpdateUntil(
                request,
                static request => request.IsDone,
                onCancel: _ => Release())
            .SubscribeTiedTo(
                Assets.AssetManager.LiveSceneObject,
                _ =>
                {
                    try
                    {
                        bundle.ReadyAssetObject(assetBuildPath, request.Asset);
                        assetObject.dispose = null;
                    }
                    finally
                    {
                        Release();
                    }
                },
                static _ => { },
                static () => { });
    }

    private void StartLoad(Bundle bundle, IObserver<Unit> state)
    {
        currentLoadingCount.Value++;
        bundle.d0 = DateTime.Now;

        // The poll warns of a cancel itself, sparing a wrapping operator per load.
        new ProcessorPoll(bundle, Player.Current.Time.UnscaledTime + AssetPreference.GetLoaderTimeout(), warnOnCancel: true)
            .SubscribeTiedTo(Assets.AssetManager.LiveSceneObject, new LoadEnd(this, bundle, state));
    }

    private void EndLoad(Bundle bundle, IObserver<Unit> state)
    {
        // The line would be dropped with logging off; building it (clock, number text,
        // concatenation) was a measurable share of every load.
        if (AssetLogger.enableLog && PLDebuger.EnableLog)
        {
            var cost = (DateTime.Now - bundle.d0).TotalSeconds.ToString(CultureInfo.InvariantCulture);
            AssetLogger.Log(
                LogColor.Green,
                "异步加载完毕 >>>> " + bundle.bundleName + "  AB:" + (HasEngineBundle(bundle) ? "True" : "False") + " cost : " + cost + "s",
                "asset");
        }

        currentLoadingCount.Value--;
        state.OnCompleted();
    }

    private void FailLoad(Bundle bundle, IObserver<Unit> state, Exception error)
    {
        var processor = bundle.wwwProcessor;
        var timedOut = error is TimeoutException && processor is not null;
        if (!timedOut)
        {
            // A poll that failed leaves nothing worth finishing: stop the work, release a late engine bundle.
            processor?.Dispose();
        }

        EndLoad(bundle, state);
        if (timedOut)
        {
            FinishAfterTimeOut(bundle, processor!);
        }

        AssetLogger.LogError(
            "async www load bundle exception > " + bundle.bundleName + "  exception=" + error.Message + " 所有正在异步数量="
            + currentLoadingCount.Value.ToString(CultureInfo.InvariantCulture) + " timescale="
            + Player.Current.Time.TimeScale.ToString(CultureInfo.InvariantCulture),
            "asset");
    }

    /// <summary>The end of one bundle load, heard from its poll: one object per load rather than a closure and two handlers.</summary>
    private sealed class LoadEnd : IObserver<Unit>
    {
        private readonly BundleAsync _loads;
        private readonly Bundle _bundle;
        private readonly IObserver<Unit> _state;

        public LoadEnd(BundleAsync loads, Bundle bundle, IObserver<Unit> state)
        {
            _loads = loads;
            _bundle = bundle;
            _state = state;
        }

        public void OnNext(Unit value)
        {
        }

        public void OnCompleted() => _loads.EndLoad(_bundle, _state);

        public void OnError(Exception error) => _loads.FailLoad(_bundle, _state, error);
    }

    /// <summary>
    /// A time-out ends the wait, not the work: a streamed bundle's download goes on to its end,
    /// as a later try could only start it again from nothing. The end of the load state has just
    /// dropped the processor; it goes back to the bundle, so that a later load takes it over with
    /// its running loader. Until one does it is polled here, uncounted, and a bundle that arrives
    /// is handed over as by any load: loaded, with the grace of one unload pass, after which the
    /// usual passes unload it unless it is used.
    /// </summary>
    private static void FinishAfterTimeOut(Bundle bundle, IWWWAsset processor)
    {
        bundle.wwwProcessor = processor;
        void Detach()
        {
            if (processor.IsDispose && ReferenceEquals(bundle.wwwProcessor, processor))
            {
                bundle.wwwProcessor = null;
            }
        }

        // The manager's end drops every load, so it stops this work too.
        PlayerObservable.EveryUpdateUntil(
                (Bundle: bundle, Processor: processor),
                static late => late.Bundle.wwwLoadState is not null || ProcessorPoll.Poll(late.Processor),
                onCancel: static late => late.Processor.Dispose())
            .SubscribeTiedTo(
                Assets.AssetManager.LiveSceneObject,
                static _ => { },
                _ =>
                {
                    processor.Dispose();
                    Detach();
                },
                Detach);
    }
}
