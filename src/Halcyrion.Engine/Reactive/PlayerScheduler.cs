using System.Reactive.Concurrency;
using System.Runtime.CompilerServices;

namespace Halcyrion.Engine.Reactive;

/// <summary>
/// Schedulers that run work on a player's main thread, timed on the player's virtual clock.
/// Immediate work always waits for the next frame's posted-action phase, also when it is
/// scheduled from the main thread: Rx operators expect <c>Schedule</c> to return before the
/// work runs, and running it inline would let recursive scheduling (a sequence walked one
/// element per step) finish inside a single call. Timed work runs in the posted-action phase
/// of the first frame whose clock has reached its due time, at most once per frame for each
/// item, so a periodic timer shorter than a frame ticks once per frame and catches up later.
/// </summary>
public static class PlayerScheduler
{
    private static readonly ConditionalWeakTable<Player, MainThreadScheduler> Scaled = new();
    private static readonly ConditionalWeakTable<Player, MainThreadScheduler> Unscaled = new();

    /// <summary>
    /// The current player's scheduler on scaled time: its timers stop while the time scale is 0,
    /// like routine waits in seconds.
    /// </summary>
    public static IScheduler MainThread => For(Player.Current);

    /// <summary>
    /// The current player's scheduler on unscaled time: its timers run on at any time scale, as a
    /// time-out measured in real time must.
    /// </summary>
    public static IScheduler MainThreadIgnoreTimeScale => For(Player.Current, ignoreTimeScale: true);

    /// <summary>The scheduler of <paramref name="player"/>; one per player and flavour.</summary>
    public static IScheduler For(Player player, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(player);
        return ignoreTimeScale
            ? Unscaled.GetValue(player, static p => new MainThreadScheduler(p, ignoreTimeScale: true))
            : Scaled.GetValue(player, static p => new MainThreadScheduler(p, ignoreTimeScale: false));
    }
}
