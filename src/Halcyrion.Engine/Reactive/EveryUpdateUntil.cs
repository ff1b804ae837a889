using System.Reactive;

namespace Halcyrion.Engine.Reactive;

public static partial class PlayerObservable
{
    /// <summary>
    /// Calls <paramref name="poll"/> once per frame, after the components' Update, from the first
    /// such phase after subscribing; in the first frame it answers true the stream emits once and
    /// completes. It fails with a <see cref="TimeoutException"/> in the first frame whose unscaled
    /// time has reached <paramref name="deadline"/> while the poll still answers false, and with
    /// whatever the poll throws. <paramref name="onCancel"/> runs when the subscription is
    /// disposed before the end. The state is passed on, so a static poll allocates no closure.
    /// </summary>
    /// <param name="player">The player to follow; the one current when subscribing when omitted.</param>
    public static IObservable<Unit> EveryUpdateUntil<TState>(
        TState state,
        Func<TState, bool> poll,
        double deadline = double.PositiveInfinity,
        Action<TState>? onCancel = null,
        Player? player = null)
    {
        ArgumentNullException.ThrowIfNull(poll);
        return new EveryUpdateUntilObservable<TState>(state, poll, deadline, onCancel, player);
    }
}

/// <summary>
/// The poll done by hand: a chain of frame ticks, filter, take and time-out costs a handful of
/// objects and closures per subscription.
/// </summary>
internal sealed class EveryUpdateUntilObservable<TState> : IObservable<Unit>
{
    private readonly TState _state;
    private readonly Func<TState, bool> _poll;
    private readonly double _deadline;
    private readonly Action<TState>? _onCancel;
    private readonly Player? _player;

    public EveryUpdateUntilObservable(TState state, Func<TState, bool> poll, double deadline, Action<TState>? onCancel, Player? player)
    {
        _state = state;
        _poll = poll;
        _deadline = deadline;
        _onCancel = onCancel;
        _player = player;
    }

    public IDisposable Subscribe(IObserver<Unit> observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        return new EveryUpdateUntilSubscription<TState>(_player ?? Player.Current, _state, _poll, _deadline, _onCancel, observer);
    }
}

internal sealed class EveryUpdateUntilSubscription<TState> : IDisposable, IFrameTick
{
    private readonly Player _player;
    private readonly TState _state;
    private readonly Func<TState, bool> _poll;
    private readonly double _deadline;
    private readonly Action<TState>? _onCancel;
    private IObserver<Unit>? _observer;

    public EveryUpdateUntilSubscription(Player player, TState state, Func<TState, bool> poll, double deadline, Action<TState>? onCancel, IObserver<Unit> observer)
    {
        _player = player;
        _state = state;
        _poll = poll;
        _deadline = deadline;
        _onCancel = onCancel;
        _observer = observer;
        player.AddTick(this);
    }

    /// <summary>Ends the poll; one that had not ended by itself was cancelled.</summary>
    public void Dispose()
    {
        if (Stop())
        {
            _onCancel?.Invoke(_state);
        }
    }

    private bool Stop()
    {
        if (_observer is null)
        {
            return false;
        }

        _observer = null;
        _player.RemoveTick(this);
        return true;
    }

    public void Tick()
    {
        // The phase raises a snapshot of its handlers, so one that ended earlier in the same
        // phase may still be called once.
        var observer = _observer;
        if (observer is null)
        {
            return;
        }

        try
        {
            if (!_poll(_state))
            {
                if (_player.Time.UnscaledTime < _deadline)
                {
                    return;
                }

                throw new TimeoutException();
            }
        }
        catch (Exception exception)
        {
            Stop();
            observer.OnError(exception);
            return;
        }

        Stop();
        observer.OnNext(Unit.Default);
        observer.OnCompleted();
    }
}
