namespace Halcyrion.Engine.Reactive;

public static partial class DisposableExtensions
{
    /// <summary>
    /// Subscribes, tied to the life of <paramref name="owner"/>: its destruction disposes the
    /// subscription. Unlike <see cref="AddTo{T}(T, SceneObject)"/>, the tie is let go as soon as the
    /// stream ends or the subscription is disposed, so an owner that lives for the whole game
    /// does not keep every finished subscription. Owner none: tied to nothing. Main thread only.
    /// </summary>
    public static IDisposable SubscribeTiedTo<T>(this IObservable<T> source, SceneObject? owner, Action<T> onNext, Action<Exception> onError, Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(onNext);
        ArgumentNullException.ThrowIfNull(onError);
        ArgumentNullException.ThrowIfNull(onCompleted);
        var tie = new TiedHandlers<T>(owner is null ? null : OwnerTies.Of(owner), onNext, onError, onCompleted);
        tie.Set(source.Subscribe(tie));
        return tie;
    }

    /// <summary>
    /// <see cref="SubscribeTiedTo{T}(IObservable{T}, SceneObject?, Action{T}, Action{Exception}, Action)"/>
    /// for an observer of one's own, which then needs no delegates: it hears what the subscription
    /// lets through, and nothing after the end or the owner's destruction.
    /// </summary>
    public static IDisposable SubscribeTiedTo<T>(this IObservable<T> source, SceneObject? owner, IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(observer);
        var tie = new TiedObserver<T>(owner is null ? null : OwnerTies.Of(owner), observer);
        tie.Set(source.Subscribe(tie));
        return tie;
    }
}

/// <summary>
/// The subscriber itself, so a subscription costs one object rather than a closure, two
/// wrapping delegates and an observer; like any observer it ignores all after its end. What it
/// lets through goes to the handlers or the observer of the kind made.
/// </summary>
internal abstract class TiedSubscription<T> : IObserver<T>, IDisposable
{
    private readonly OwnerTies? _ties;
    private IDisposable? _inner;
    private bool _stopped;
    private bool _disposed;

    protected TiedSubscription(OwnerTies? ties)
    {
        _ties = ties;
        ties?.Add(this);
    }

    public void Set(IDisposable inner)
    {
        if (_disposed)
        {
            inner.Dispose();
        }
        else
        {
            _inner = inner;
        }
    }

    public void OnNext(T value)
    {
        if (!_stopped)
        {
            Next(value);
        }
    }

    public void OnError(Exception error)
    {
        if (!_stopped)
        {
            _stopped = true;
            _ties?.Remove(this);
            Failed(error);
        }
    }

    public void OnCompleted()
    {
        if (!_stopped)
        {
            _stopped = true;
            _ties?.Remove(this);
            Completed();
        }
    }

    public void Dispose()
    {
        _disposed = true;
        _ties?.Remove(this);
        _inner?.Dispose();
        _inner = null;
    }

    protected abstract void Next(T value);

    protected abstract void Failed(Exception error);

    protected abstract void Completed();
}

internal sealed class TiedHandlers<T> : TiedSubscription<T>
{
    private readonly Action<T> _onNext;
    private readonly Action<Exception> _onError;
    private readonly Action _onCompleted;

    public TiedHandlers(OwnerTies? ties, Action<T> onNext, Action<Exception> onError, Action onCompleted)
        : base(ties)
    {
        _onNext = onNext;
        _onError = onError;
        _onCompleted = onCompleted;
    }

    protected override void Next(T value) => _onNext(value);

    protected override void Failed(Exception error) => _onError(error);

    protected override void Completed() => _onCompleted();
}

internal sealed class TiedObserver<T> : TiedSubscription<T>
{
    private readonly IObserver<T> _observer;

    public TiedObserver(OwnerTies? ties, IObserver<T> observer)
        : base(ties)
    {
        _observer = observer;
    }

    protected override void Next(T value) => _observer.OnNext(value);

    protected override void Failed(Exception error) => _observer.OnError(error);

    protected override void Completed() => _observer.OnCompleted();
}

/// <summary>
/// The live tied subscriptions of one owner, disposed together when it is destroyed. The last
/// owner asked for is kept at hand: nearly every tie goes to the same long-lived object.
/// </summary>
internal sealed class OwnerTies : IDisposable
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, OwnerTies> _byOwner = new();
    private static SceneObject? _lastOwner;
    private static OwnerTies? _last;

    private readonly HashSet<IDisposable> _live = new(ReferenceEqualityComparer.Instance);
    private bool _released;

    public static OwnerTies Of(SceneObject owner)
    {
        if (ReferenceEquals(owner, _lastOwner) && _last is { _released: false } last)
        {
            return last;
        }

        if (!_byOwner.TryGetValue(owner, out var ties) || ties._released)
        {
            ties = new OwnerTies();
            _byOwner.AddOrUpdate(owner, ties);

            // A destroyed owner disposes this at once, and with it every tie made to it later.
            ties.AddTo(owner);
        }

        _lastOwner = owner;
        _last = ties;
        return ties;
    }

    public void Add(IDisposable tie)
    {
        if (_released)
        {
            tie.Dispose();
        }
        else
        {
            _live.Add(tie);
        }
    }

    public void Remove(IDisposable tie) => _live.Remove(tie);

    public void Dispose()
    {
        _released = true;
        foreach (var tie in _live.ToArray())
        {
            tie.Dispose();
        }

        _live.Clear();
    }
}
