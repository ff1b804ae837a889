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
    private IObserver<Unit>?[] _observers = [];
    private int _count;
    private bool _completed;
    private Exception? _error;
    private bool _disposed;

    public BundleLoadState(Bundle bundle, SceneObject? owner)
    {
        _bundle = bundle;
        _owner = owner;
    }

    public override bool HasObservers => _count > 0;

    public override bool IsDisposed => _disposed;

    public override void OnNext(Unit value)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_completed || _error is not null)
        {
            return;
        }

        // An observer may subscribe or let go while hearing it: those present now hear it.
        foreach (var observer in _observers.AsSpan(0, _count).ToArray())
        {
            observer!.OnNext(value);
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
        foreach (var observer in TakeObservers())
        {
            observer!.OnError(error);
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

        foreach (var observer in TakeObservers())
        {
            observer!.OnCompleted();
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

        if (_count == _observers.Length)
        {
            Array.Resize(ref _observers, Math.Max(4, _count * 2));
        }

        _observers[_count++] = observer;
        return new Subscription(this, observer);
    }

    public override void Dispose()
    {
        _disposed = true;
        _observers = [];
        _count = 0;
    }

    /// <summary>The observers at the end; the state keeps none, so letting go afterwards changes nothing.</summary>
    private ReadOnlySpan<IObserver<Unit>?> TakeObservers()
    {
        var observers = _observers.AsSpan(0, _count);
        _observers = [];
        _count = 0;
        return observers;
    }

    private void Remove(IObserver<Unit> observer)
    {
        // The last equal one, as a later subscription of the same observer is the likelier to go first.
        for (var i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_observers[i], observer))
            {
                Array.Copy(_observers, i + 1, _observers, i, _count - i - 1);
                _observers[--_count] = null;
                return;
            }
        }
    }

    private sealed class Subscription : IDisposable
    {
        private BundleLoadState? _state;
        private readonly IObserver<Unit> _observer;

        public Subscription(BundleLoadState state, IObserver<Unit> observer)
        {
            _state = state;
            _observer = observer;
        }

        public void Dispose()
        {
            _state?.Remove(_observer);
            _state = null;
        }
    }
}
