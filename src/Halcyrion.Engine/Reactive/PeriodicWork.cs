namespace Halcyrion.Engine.Reactive;

/// <summary>A repeating Rx action whose state flows from one tick to the next.</summary>
internal sealed class PeriodicWork<TState> : ScheduledWork
{
    private readonly MainThreadScheduler _scheduler;
    private readonly double _period;
    private readonly Func<TState, TState> _action;
    private TState _state;
    private volatile bool _disposed;

    public PeriodicWork(MainThreadScheduler scheduler, TState state, double period, Func<TState, TState> action)
    {
        _scheduler = scheduler;
        _state = state;
        _period = period;
        _action = action;
    }

    public override void Run()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            _state = _action(_state);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }

        // Ticks stay on the grid start + k * period rather than drifting with frame lengths;
        // one that is already due waits for the next frame, which bounds a pass to one tick.
        if (!_disposed)
        {
            _scheduler.Enqueue(this, Due + _period);
        }
    }

    public override void Dispose()
    {
        _disposed = true;
        _scheduler.Cancel(this);
    }
}
