using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Subscriptions tied to the asset manager's scene object that let go of the tie when they
/// end. A plain tie is kept until the object goes, and the manager lives for the whole game,
/// so every load would otherwise keep its finished subscriptions for good. Main thread only.
/// </summary>
internal static class ManagerSubscriptions
{
    private static SceneObject? _owner;
    private static HashSet<Tie> _live = new();

    /// <summary>Subscribes, tied to the manager's object (created when there is none); disposing the answer also unties it.</summary>
    public static IDisposable Subscribe<T>(IObservable<T> source, Action<T> onNext, Action<Exception> onError, Action onCompleted)
    {
        ArgumentNullException.ThrowIfNull(source);
        var owner = AssetManager.Instance.SceneObject;
        if (!ReferenceEquals(owner, _owner))
        {
            _owner = owner;
            var live = new HashSet<Tie>();
            _live = live;
            new Release(live).AddTo(owner);
        }

        var tie = new Tie<T>(_live, onNext, onError, onCompleted);
        tie.Set(source.Subscribe(tie));
        return tie;
    }

    /// <summary>
    /// The subscriber itself, so a subscription costs one object rather than a closure, two
    /// wrapping delegates and an observer; like any observer it ignores all after its end.
    /// </summary>
    private sealed class Tie<T> : Tie, IObserver<T>
    {
        private readonly Action<T> _onNext;
        private readonly Action<Exception> _onError;
        private readonly Action _onCompleted;
        private bool _stopped;

        public Tie(HashSet<Tie> live, Action<T> onNext, Action<Exception> onError, Action onCompleted)
            : base(live)
        {
            _onNext = onNext;
            _onError = onError;
            _onCompleted = onCompleted;
        }

        public void OnNext(T value)
        {
            if (!_stopped)
            {
                _onNext(value);
            }
        }

        public void OnError(Exception error)
        {
            if (!_stopped)
            {
                _stopped = true;
                Untie();
                _onError(error);
            }
        }

        public void OnCompleted()
        {
            if (!_stopped)
            {
                _stopped = true;
                Untie();
                _onCompleted();
            }
        }
    }

    private class Tie : IDisposable
    {
        private readonly HashSet<Tie> _live;
        private IDisposable? _inner;
        private bool _ended;

        protected Tie(HashSet<Tie> live)
        {
            _live = live;
            live.Add(this);
        }

        public void Set(IDisposable inner)
        {
            if (_ended)
            {
                inner.Dispose();
            }
            else
            {
                _inner = inner;
            }
        }

        public void Untie() => _live.Remove(this);

        public void Dispose()
        {
            _ended = true;
            Untie();
            _inner?.Dispose();
            _inner = null;
        }
    }

    private sealed class Release : IDisposable
    {
        private readonly HashSet<Tie> _live;

        public Release(HashSet<Tie> live)
        {
            _live = live;
        }

        public void Dispose()
        {
            foreach (var tie in _live.ToArray())
            {
                tie.Dispose();
            }
        }
    }
}
