using System.Reactive.Concurrency;

namespace Halcyrion.Engine.Reactive;

/// <summary>
/// A stopwatch on a scheduler's clock. Rx falls back to a real-time stopwatch for schedulers
/// that offer none, which would mix wall time into operators driven by the virtual clock.
/// </summary>
internal sealed class ClockStopwatch : IStopwatch
{
    private readonly MainThreadScheduler _scheduler;
    private readonly double _start;

    public ClockStopwatch(MainThreadScheduler scheduler)
    {
        _scheduler = scheduler;
        _start = scheduler.Clock;
    }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(_scheduler.Clock - _start);
}
