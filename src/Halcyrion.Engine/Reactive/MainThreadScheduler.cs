using System.Reactive.Concurrency;

namespace Halcyrion.Engine.Reactive;

/// <summary>
/// The Rx scheduler of one player (see <see cref="PlayerScheduler"/>). Any thread may schedule;
/// all work runs on the main thread. Timed items wait in a sorted set that a pump, posted to the
/// player only while the set is not empty, checks once per frame, so an idle scheduler costs
/// the frame loop nothing.
/// </summary>
internal sealed class MainThreadScheduler : IScheduler, ISchedulerPeriodic, IStopwatchProvider, IServiceProvider
{
    private readonly Player _player;
    private readonly bool _ignoreTimeScale;
    private readonly DateTimeOffset _origin;
    private readonly object _gate = new();
    private readonly SortedSet<ScheduledWork> _timed = new(ScheduledWork.Order);
    private readonly Action _pump;

    // Reused by the pump, which only ever runs on the main thread and never re-enters itself.
    private readonly List<ScheduledWork> _due = new();
    private long _sequence;
    private bool _pumpPosted;

    public MainThreadScheduler(Player player, bool ignoreTimeScale)
    {
        _player = player;
        _ignoreTimeScale = ignoreTimeScale;
        _pump = Pump;

        // Now reads as wall time at creation plus the clock's advance since, so timestamps in
        // logs look like dates while every difference between them is virtual time.
        _origin = DateTimeOffset.UtcNow - TimeSpan.FromSeconds(Clock);
    }

    /// <summary>
    /// Seconds on this scheduler's clock. Read from another thread it may be a frame old,
    /// which only shifts a due time scheduled from there by that frame.
    /// </summary>
    internal double Clock => _ignoreTimeScale ? _player.Time.UnscaledTime : _player.Time.Time;

    public DateTimeOffset Now => _origin + TimeSpan.FromSeconds(Clock);

    public IDisposable Schedule<TState>(TState state, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var work = new StatefulWork<TState>(this, state, action, timed: false);
        _player.Post(work.Run);
        return work;
    }

    public IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (dueTime <= TimeSpan.Zero)
        {
            return Schedule(state, action);
        }

        var work = new StatefulWork<TState>(this, state, action, timed: true);
        Enqueue(work, Clock + dueTime.TotalSeconds);
        return work;
    }

    public IDisposable Schedule<TState>(TState state, DateTimeOffset dueTime, Func<IScheduler, TState, IDisposable> action)
        => Schedule(state, dueTime - Now, action);

    public IDisposable SchedulePeriodic<TState>(TState state, TimeSpan period, Func<TState, TState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (period < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "A period cannot be negative.");
        }

        var work = new PeriodicWork<TState>(this, state, period.TotalSeconds, action);
        Enqueue(work, Clock + period.TotalSeconds);
        return work;
    }

    public IStopwatch StartStopwatch() => new ClockStopwatch(this);

    // Rx discovers periodic scheduling and stopwatches through this; long-running scheduling is
    // left unanswered on purpose, so operators fall back to one scheduled step per element.
    public object? GetService(Type serviceType)
        => serviceType == typeof(ISchedulerPeriodic) || serviceType == typeof(IStopwatchProvider) ? this : null;

    internal void Enqueue(ScheduledWork work, double due)
    {
        lock (_gate)
        {
            work.Due = due;
            work.Sequence = _sequence++;
            _timed.Add(work);
            PostPumpLocked();
        }
    }

    internal void Cancel(ScheduledWork work)
    {
        lock (_gate)
        {
            _timed.Remove(work);
        }
    }

    private void PostPumpLocked()
    {
        if (!_pumpPosted && _timed.Count > 0)
        {
            _pumpPosted = true;
            _player.Post(_pump);
        }
    }

    private void Pump()
    {
        var now = Clock;
        lock (_gate)
        {
            _pumpPosted = false;
            while (_timed.Count > 0 && _timed.Min!.Due <= now)
            {
                var first = _timed.Min;
                _timed.Remove(first);
                _due.Add(first);
            }
        }

        // Outside the lock: the work may schedule more (its items wait for the next pass).
        foreach (var work in _due)
        {
            work.Run();
        }

        _due.Clear();
        lock (_gate)
        {
            PostPumpLocked();
        }
    }
}
