using System.Collections;
using System.Reactive.Disposables;

namespace Halcyrion.Engine.Reactive;

/// <summary>
/// Runs one subscription's routine on a host component and reports its end to the observer.
/// The runner is the body that the engine's routine advances; it steps nested enumerators
/// itself, because the engine would catch and log an exception thrown by one, and the stream
/// must see it as its error instead. Other yields (waits, routines, yield steps) go to the engine.
/// </summary>
internal sealed class RoutineRunner<T> : IEnumerator, IDisposable, IObserver<T>
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly IObserver<T> _observer;
    private readonly Func<IObserver<T>, CancellationToken, IEnumerator> _body;
    private readonly Component? _host;
    private readonly Player _player;
    private readonly bool _emitAtEnd;
    private readonly CancellationTokenSource _cancellation = new();
    private Routine? _routine;
    private object? _current;
    private bool _stepping;
    private bool _ended;
    private volatile bool _cancelled;

    /// <param name="emitAtEnd">Emit one default value (the unit) before completing, for routines that report nothing themselves.</param>
    public RoutineRunner(IObserver<T> observer, Func<IObserver<T>, CancellationToken, IEnumerator> body, Component? host, bool emitAtEnd)
    {
        _observer = observer;
        _body = body;
        _host = host;
        _emitAtEnd = emitAtEnd;
        _player = host?.Player ?? Player.Current;
    }

    public object? Current => _current;

    /// <summary>Starts the routine now on the main thread, or posts the start from any other.</summary>
    public IDisposable Start()
    {
        if (_player.IsMainThread)
        {
            Begin();
        }
        else
        {
            _player.Post(Begin);
        }

        return Disposable.Create(this, static runner => runner.Cancel());
    }

    public bool MoveNext()
    {
        if (_ended || _cancelled)
        {
            return false;
        }

        _stepping = true;
        try
        {
            return Step();
        }
        finally
        {
            _stepping = false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>The engine's routine has let go of this body: it ended, or it was stopped.</summary>
    public void Dispose()
    {
        // A routine stopped by the engine (its host destroyed or deactivated) ends the stream
        // silently, as a subscription tied to that object would end.
        _ended = true;
        while (_stack.Count > 0)
        {
            try
            {
                (_stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
            }
        }
    }

    void IObserver<T>.OnNext(T value)
    {
        if (!_ended && !_cancelled)
        {
            _observer.OnNext(value);
        }
    }

    void IObserver<T>.OnError(Exception error)
    {
        if (!_ended && !_cancelled)
        {
            Fail(error);
        }
    }

    void IObserver<T>.OnCompleted()
    {
        if (!_ended && !_cancelled)
        {
            _ended = true;
            _observer.OnCompleted();
        }
    }

    private void Begin()
    {
        if (_cancelled)
        {
            return;
        }

        Component host;
        IEnumerator? body;
        try
        {
            host = _host ?? MainThreadDispatcher.HostFor(_player);
            if (!host.IsAlive || !host.SceneObject.ActiveInHierarchy)
            {
                throw new InvalidOperationException("The routine's host \"" + host.SceneObject.Name + "\" is inactive or destroyed.");
            }

            body = _body(this, _cancellation.Token) ?? throw new InvalidOperationException("The routine factory returned no routine.");
        }
        catch (Exception exception)
        {
            Fail(exception);
            return;
        }

        _stack.Push(body);
        _routine = host.StartRoutine(this);
    }

    private bool Step()
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            object? yielded = null;
            try
            {
                moved = top.MoveNext();
                if (moved)
                {
                    yielded = top.Current;
                }
                else
                {
                    _stack.Pop();
                    (top as IDisposable)?.Dispose();
                }
            }
            catch (Exception exception)
            {
                Fail(exception);
                return false;
            }

            // The body may have ended the stream itself or made its subscriber let go.
            if (_ended || _cancelled)
            {
                return false;
            }

            if (!moved)
            {
                continue;
            }

            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _current = yielded;
            return true;
        }

        _ended = true;
        if (_emitAtEnd)
        {
            _observer.OnNext(default!);
        }

        _observer.OnCompleted();
        return false;
    }

    private void Fail(Exception exception)
    {
        _ended = true;
        _observer.OnError(exception);
    }

    private void Cancel()
    {
        if (_cancelled)
        {
            return;
        }

        _cancelled = true;
        if (_ended)
        {
            return;
        }

        try
        {
            _cancellation.Cancel();
        }
        catch (AggregateException exception)
        {
            EngineLog.Exception(exception);
        }

        // Inside a step the step itself ends the routine by answering false; stopping the
        // engine's routine there would pull the body out from under the running step.
        if (_player.IsMainThread)
        {
            if (!_stepping)
            {
                _routine?.Stop();
            }
        }
        else
        {
            _player.Post(() => _routine?.Stop());
        }
    }
}
