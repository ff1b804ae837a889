using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Halcyrion.Engine.Reactive;

/// <summary>A single run of an Rx action with its state.</summary>
internal sealed class StatefulWork<TState> : ScheduledWork
{
    private readonly MainThreadScheduler _scheduler;
    private readonly TState _state;
    private readonly Func<IScheduler, TState, IDisposable> _action;

    // Holds what the action returns (its own recursive work), so that cancelling this item
    // after it has run still reaches the work it started; a dispose before the run wins.
    private readonly SingleAssignmentDisposable _inner = new();
    private readonly bool _timed;

    public StatefulWork(MainThreadScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action, bool timed)
    {
        _scheduler = scheduler;
        _state = state;
        _action = action;
        _timed = timed;
    }

    public override void Run()
    {
        if (_inner.IsDisposed)
        {
            return;
        }

        try
        {
            _inner.Disposable = _action(_scheduler, _state);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }

    public override void Dispose()
    {
        _inner.Dispose();
        if (_timed)
        {
            _scheduler.Cancel(this);
        }
    }
}
