using System.Reactive;
using System.Reactive.Subjects;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The load of one list: the end of its dependencies' loads, then the target's load, then the
/// report. It observes both waits itself, so a list costs this object rather than a closure and
/// a handler per step.
/// </summary>
internal sealed class BundleListLoad : IObserver<Unit>
{
    private readonly BundleAsync _loads;
    private readonly Bundle _target;
    private readonly SceneObject? _owner;
    private readonly BundleAsync.LoadBundlesCallback? _callback;
    private readonly Action<Bundle>? _ended;
    private readonly AsyncSubject<Unit>? _done;
    private bool _targetStarted;

    /// <summary>A list reported to <paramref name="callback"/>, or, without one, through <paramref name="done"/> after <paramref name="ended"/> has heard of it.</summary>
    public BundleListLoad(BundleAsync loads, Bundle target, SceneObject? owner, BundleAsync.LoadBundlesCallback? callback, Action<Bundle>? ended, AsyncSubject<Unit>? done)
    {
        _loads = loads;
        _target = target;
        _owner = owner;
        _callback = callback;
        _ended = ended;
        _done = done;
    }

    /// <summary>Waits for <paramref name="waits"/> to end, then loads the target; every subscription tied to the owner.</summary>
    public void Start(IObservable<Unit>[] waits) => waits.WhenAllEnded().SubscribeTiedTo(_owner, this);

    public void OnNext(Unit value)
    {
    }

    public void OnError(Exception error)
    {
        if (_targetStarted)
        {
            AssetLogger.LogError("Async load All Observable " + _target.bundleName + " exception: " + error.Message, "asset");
        }

        Report(false);
    }

    public void OnCompleted()
    {
        if (_targetStarted)
        {
            Report(true);
            return;
        }

        _targetStarted = true;
        _loads.LoadBundle(_target).SubscribeTiedTo(_owner, this);
    }

    private void Report(bool result)
    {
        _callback?.Invoke(result);
        _ended?.Invoke(_target);
        _done?.OnCompleted();
    }
}
