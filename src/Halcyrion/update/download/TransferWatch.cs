using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

/// <summary>
/// Gives up a transfer that stalls: no byte for the inactivity time, or fewer bytes than the
/// low-speed limit over a whole such period (a server dripping a byte now and then). Measured on
/// the player's unscaled clock; polled once per frame. The same rule as the batch attempts',
/// for the resumable download, whose request carries its own handler.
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

    public TransferWatch(WebRequest request, float inactivity, long lowSpeed)
    {
        _request = request;
        _inactivity = inactivity;
        _lowSpeed = lowSpeed;
        _time = Player.Current.Time;
        _lastProgress = _windowStart = _time.UnscaledTime;
    }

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
