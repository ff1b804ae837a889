using System.Reactive.Disposables;

namespace Halcyrion.Engine.Reactive;

/// <summary>
/// An observable integer: a subscriber receives the current value at once and then every
/// change; setting the value it already has notifies nobody. Disposing completes every
/// subscriber, and later subscribers receive only the completion. Main thread only.
/// </summary>
public sealed class IntReactiveProperty : IObservable<int>, IDisposable
{
    // Copied on change, so a subscriber that subscribes or leaves while being notified does
    // not disturb the notification in progress.
    private IObserver<int>[] _observers = [];
    private int _value;
    private bool _disposed;

    public IntReactiveProperty(int initialValue = 0)
    {
        _value = initialValue;
    }

    /// <summary>The value; after disposal it can still be read and written but notifies nobody.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (_value == value)
            {
                return;
            }

            _value = value;
            foreach (var observer in _observers)
            {
                observer.OnNext(value);
            }
        }
    }

    public IDisposable Subscribe(IObserver<int> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (_disposed)
        {
            observer.OnCompleted();
            return Disposable.Empty;
        }

        _observers = [.. _observers, observer];
        observer.OnNext(_value);
        return Disposable.Create((Property: this, Observer: observer), static s => s.Property.Remove(s.Observer));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        var observers = _observers;
        _observers = [];
        foreach (var observer in observers)
        {
            observer.OnCompleted();
        }
    }

    public override string ToString() => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void Remove(IObserver<int> observer)
    {
        var index = Array.IndexOf(_observers, observer);
        if (index < 0)
        {
            return;
        }

        var remaining = new IObserver<int>[_observers.Length - 1];
        Array.Copy(_observers, 0, remaining, 0, index);
        Array.Copy(_observers, index + 1, remaining, index, remaining.Length - index);
        _observers = remaining;
    }
}
