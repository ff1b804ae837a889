using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Core;

/// <summary>
/// Gives up a transfer that stalls: no byte for the inactivity time, or fewer bytes than the
/// low-speed limit over a whole such period (a server dripping a byte now and then). Measured on
/// the player's unscaled clock from the moment the watch is made; polled once per frame. Every
/// download of a file shares the rule: the verified attempts and the resumable download, whose
/// request carries a handler of its own.
/// </summary>
internal sealed class TransferWatch
{
    private readonly WebRequest _request;
    private readonly float _inactivity;
    private readonly long _lowSpeed;
    private readonly PlayerTime _time;
    private ulong _lastReceived;
    private double _lastProgress;
    private ulong _windowReceived;
    private double _windowStart;

    /// <param name="inactivity">Seconds without a byte, and the period of the low-speed rule; 0 for no watch.</param>
    /// <param name="lowSpeed">Bytes per second below which a whole period counts as stalled; 0 for no such rule.</param>
    public TransferWatch(WebRequest request, float inactivity, long lowSpeed)
    {
        _request = request;
        _inactivity = inactivity;
        _lowSpeed = lowSpeed;
        _time = Player.Current.Time;
        _lastProgress = _windowStart = _time.UnscaledTime;
    }

    /// <summary>Aborts the request when it has stalled; nothing once it is done.</summary>
    public void Poll()
    {
        if (_inactivity <= 0 || _request.IsDone)
        {
            return;
        }

        var now = _time.UnscaledTime;
        var received = _request.DownloadedBytes;
        if (received != _lastReceived)
        {
            _lastReceived = received;
            _lastProgress = now;
        }
        else if (now - _lastProgress >= _inactivity)
        {
            _request.Abort();
            return;
        }

        // A server that drips a byte now and then never trips the rule above; measured over
        // whole periods, too little arriving counts as a stall as well.
        var period = now - _windowStart;
        if (_lowSpeed > 0 && period >= _inactivity)
        {
            if (received - _windowReceived < _lowSpeed * period)
            {
                _request.Abort();
                return;
            }

            _windowStart = now;
            _windowReceived = received;
        }
    }
}
