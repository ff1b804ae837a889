namespace Halcyrion.Engine.Reactive;

public static partial class ObservableExtensions
{
    /// <summary>
    /// The end of a set of streams, for a single subscriber: completes once every one of
    /// <paramref name="sources"/> has completed (at once for none), fails with the first failure
    /// (dropping the others), and ignores values. The list is read when subscribed to.
    /// </summary>
    public static IObservable<T> WhenAllEnded<T>(this IReadOnlyList<IObservable<T>> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        return new WhenAllEndedObservable<T>(sources);
    }
}

/// <summary>
/// Merging a list through the library's operators costs a scheduler queue and several objects
/// per stream; this is itself the subscription and the observer of every stream. Each stream
/// ends at most once, as the streams' contract says, so counting the ends needs no observer each.
/// </summary>
internal sealed class WhenAllEndedObservable<T> : IObservable<T>, IObserver<T>, IDisposable
{
    private readonly IReadOnlyList<IObservable<T>> _sources;
    private IDisposable?[] _subscriptions = [];
    private IObserver<T>? _observer;
    private int _pending;

    public WhenAllEndedObservable(IReadOnlyList<IObservable<T>> sources)
    {
        _sources = sources;
    }

    public IDisposable Subscribe(IObserver<T> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (_observer is not null || _pending != 0)
        {
            throw new InvalidOperationException("The end of a set of streams has a single subscriber.");
        }

        _observer = observer;
        _subscriptions = _sources.Count == 0 ? [] : new IDisposable?[_sources.Count];

        // One more than the streams, so a stream that ends while being subscribed to cannot end the set early.
        _pending = _sources.Count + 1;
        for (var i = 0; i < _sources.Count && _observer is not null; i++)
        {
            var subscription = _sources[i].Subscribe(this);
            if (_observer is null)
            {
                subscription.Dispose();
            }
            else
            {
                _subscriptions[i] = subscription;
            }
        }

        Ended();
        return this;
    }

    public void Dispose()
    {
        _observer = null;
        var subscriptions = _subscriptions;
        _subscriptions = [];
        foreach (var subscription in subscriptions)
        {
            subscription?.Dispose();
        }
    }

    private void Ended()
    {
        if (--_pending == 0 && _observer is { } observer)
        {
            _observer = null;
            _subscriptions = [];
            observer.OnCompleted();
        }
    }

    private void Failed(Exception error)
    {
        if (_observer is { } observer)
        {
            Dispose();
            observer.OnError(error);
        }
    }

    void IObserver<T>.OnNext(T value)
    {
    }

    void IObserver<T>.OnError(Exception error) => Failed(error);

    void IObserver<T>.OnCompleted() => Ended();
}
