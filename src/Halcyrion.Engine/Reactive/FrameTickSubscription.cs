namespace Halcyrion.Engine.Reactive;

/// <summary>One subscriber's handler on the player's Updating or LateUpdating phase.</summary>
internal sealed class FrameTickSubscription : IDisposable, IFrameTick
{
    private readonly Player _player;
    private readonly IObserver<long> _observer;
    private readonly bool _late;
    private volatile bool _disposed;

    public FrameTickSubscription(Player player, IObserver<long> observer, bool late)
    {
        _player = player;
        _observer = observer;
        _late = late;
        player.AddTick(this, late);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _player.RemoveTick(this, _late);
    }

    public void Tick()
    {
        // The phase raises a snapshot of its handlers, so one disposed earlier in the same
        // phase may still be called once.
        if (!_disposed)
        {
            _observer.OnNext(_player.Time.FrameCount);
        }
    }
}
