using System.Reactive;
using System.Reactive.Subjects;
using Halcyrion.Engine;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// A bundle's load state: a subject of argument-less events that, when it completes, first has
/// the bundle drop its processor and its load state (unless the asset manager's scene object
/// that was live at its creation has been destroyed since), then tells its observers. Like any
/// subject it replays its end to later subscribers. Main thread only.
/// </summary>
/// <remarks>
/// A library subject copies its observer array on every subscription, and watching it for the
/// bundle's sake cost a subscription of its own; a load state heard by many lists paid for both
/// on every load.
/// </remarks>
internal sealed class BundleLoadState : SubjectBase<Unit>
{
    private readonly Bundle _bundle;
    private readonly SceneObject? _owner;

    // The subscriptions in the order made, linked through themselves: one object per subscriber.
    private Subscription? _first;
    private Subscription? _last;
    private bool _completed;
    private Exception? _error;
    private bool _disposed;

    public BundleLoadState(Bundle bundle, SceneObject? owner)
    {
        _bundle = bundle;
        _owner = owner;
    }

    public override bool HasObservers => _first is not null;

    public override bool IsDisposed => _disposed;

    public override void OnNext(Unit value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_completed || _error is not null)
        {
            return;
        }

        // An observer may subscribe or let go while hearing it: those present now hear it.
        var present = new List<IObserver<Unit>>();
        for (var node = _first; node is not null; node = node.Next)
        {
            present.Add(node.Observer);
        }

        foreach (var observer in present)
        {
            observer.OnNext(value);
        }
    }

    public override void OnError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_completed || _error is not null)
        {
            return;
        }

        _error = error;
        for (var node = TakeSubscriptions(); node is not null; node = node.Next)
        {
            node.Observer.OnError(error);
        }
    }

    public override void OnCompleted()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_completed || _error is not null)
        {
            return;
        }

        _completed = true;
        if (_owner is null || _owner.IsAlive)
        {
            _bundle.EndLoadState();
        }

        for (var node = TakeSubscriptions(); node is not null; node = node.Next)
        {
            node.Observer.OnCompleted();
        }
    }

    public override IDisposable Subscribe(IObserver<Unit> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_error is not null)
        {
            observer.OnError(_error);
            return System.Reactive.Disposables.Disposable.Empty;
        }

        if (_completed)
        {
            observer.OnCompleted();
            return System.Reactive.Disposables.Disposable.Empty;
        }

        var subscription = new Subscription(this, observer);
        if (_last is null)
        {
            _first = subscription;
        }
        else
        {
            _last.Next = subscription;
        }

        _last = subscription;
        return subscription;
    }

    public override void Dispose()
    {
        _disposed = true;
        TakeSubscriptions();
    }

    /// <summary>
    /// The subscriptions at the end, all let go of the state first: one disposed while the end is
    /// being told still hears it, as it was present when the end came.
    /// </summary>
    private Subscription? TakeSubscriptions()
    {
        var first = _first;
        _first = null;
        _last = null;
        for (var node = first; node is not null; node = node.Next)
        {
            node.State = null;
        }

        return first;
    }

    private void Remove(Subscription subscription)
    {
        // Letting go before the end is rare, and the subscribers few: a walk finds the one before.
        Subscription? previous = null;
        for (var node = _first; node is not null; previous = node, node = node.Next)
        {
            if (node != subscription)
            {
                continue;
            }

            if (previous is null)
            {
                _first = node.Next;
            }
            else
            {
                previous.Next = node.Next;
            }

            if (_last == node)
            {
                _last = previous;
            }

            return;
        }
    }

    private sealed class Subscription : IDisposable
    {
        public Subscription(BundleLoadState state, IObserver<Unit> observer)
        {
            State = state;
            Observer = observer;
        }

        public BundleLoadState? State { get; set; }

        public IObserver<Unit> Observer { get; }

        public Subscription? Next { get; set; }

        public void Dispose()
        {
            State?.Remove(this);
            State = null;
        }
    }
}
