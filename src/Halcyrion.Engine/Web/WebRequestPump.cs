using System.Runtime.CompilerServices;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Moves a player's running requests on once per frame, in its Updating phase (before routines
/// poll): delivers queued chunks, settles finished transfers and checks time-outs, so a request
/// nobody polls still ends.
/// </summary>
internal sealed class WebRequestPump
{
    private static readonly ConditionalWeakTable<Player, WebRequestPump> Pumps = new();
    private static readonly object PumpsLock = new();

    private readonly object _lock = new();
    private readonly List<WebRequest> _running = new();
    private readonly List<WebRequest> _snapshot = new();

    private WebRequestPump(Player player)
    {
        player.Updating += Tick;
    }

    /// <summary>Any thread.</summary>
    public static void Track(Player player, WebRequest request)
    {
        WebRequestPump pump;
        lock (PumpsLock)
        {
            // Created under the lock: two pumps for one player would both subscribe.
            if (!Pumps.TryGetValue(player, out pump!))
            {
                pump = new WebRequestPump(player);
                Pumps.Add(player, pump);
            }
        }

        lock (pump._lock)
        {
            pump._running.Add(request);
        }
    }

    private void Tick()
    {
        lock (_lock)
        {
            if (_running.Count == 0)
            {
                return;
            }

            _snapshot.Clear();
            _snapshot.AddRange(_running);
        }

        var anyDone = false;
        foreach (var request in _snapshot)
        {
            try
            {
                anyDone |= !request.Pump();
            }
            catch (Exception exception)
            {
                // One failing request must not keep the others from moving on this frame.
                EngineLog.Exception(exception);
            }
        }

        if (anyDone)
        {
            lock (_lock)
            {
                _running.RemoveAll(static r => r.IsSettled);
            }
        }

        _snapshot.Clear();
    }
}
