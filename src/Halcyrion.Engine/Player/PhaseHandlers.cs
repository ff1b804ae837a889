namespace Halcyrion.Engine;

/// <summary>
/// The handlers of one frame phase (delegates, or the engine's own ticks), in the order added. A raise calls the handlers as they stood
/// when it began, as walking a multicast delegate would: one added meanwhile waits for the next
/// raise, one removed meanwhile is still called this time. Unlike recombining a delegate, which
/// copies its whole list on every removal, adding and removing allocate nothing once the list
/// has grown, so the many short per-frame polls of a busy frame cost no garbage here.
/// Any thread may add and remove; raising is the main thread's.
/// </summary>
internal sealed class PhaseHandlers
{
    private readonly object _lock = new();
    private readonly List<Entry> _entries = new();
    private bool _raising;
    private bool _removedWhileRaising;

    public void Add(Action? handler)
    {
        if (handler is not null)
        {
            Add(new Entry(handler, null));
        }
    }

    public void Add(IFrameTick tick) => Add(new Entry(null, tick));

    /// <summary>Removes the last equal handler, as removing from a delegate does; none equal, nothing happens.</summary>
    public void Remove(Action? handler)
    {
        if (handler is not null)
        {
            Remove(handler, null);
        }
    }

    /// <summary>Removes the last adding of this very tick.</summary>
    public void Remove(IFrameTick tick) => Remove(null, tick);

    /// <summary>Calls every handler present when the raise began; an exception is logged and the others still run.</summary>
    public void Raise()
    {
        int count;
        lock (_lock)
        {
            count = _entries.Count;
            _raising = true;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                Entry entry;
                lock (_lock)
                {
                    entry = _entries[i];
                }

                try
                {
                    if (entry.Tick is { } tick)
                    {
                        tick.Tick();
                    }
                    else
                    {
                        entry.Handler!();
                    }
                }
                catch (Exception exception)
                {
                    EngineLog.Exception(exception);
                }
            }
        }
        finally
        {
            lock (_lock)
            {
                _raising = false;
                if (_removedWhileRaising)
                {
                    _removedWhileRaising = false;
                    _entries.RemoveAll(static entry => entry.Removed);
                }
            }
        }
    }

    private void Add(Entry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
        }
    }

    private void Remove(Action? handler, IFrameTick? tick)
    {
        lock (_lock)
        {
            for (var i = _entries.Count - 1; i >= 0; i--)
            {
                var entry = _entries[i];
                if (entry.Removed || (tick is null ? entry.Handler is null || !entry.Handler.Equals(handler) : !ReferenceEquals(entry.Tick, tick)))
                {
                    continue;
                }

                if (_raising)
                {
                    // The raise in progress still owes it a call; the slot goes when the raise ends.
                    _entries[i] = entry with { Removed = true };
                    _removedWhileRaising = true;
                }
                else
                {
                    _entries.RemoveAt(i);
                }

                return;
            }
        }
    }

    // A handler or a tick.
    private readonly record struct Entry(Action? Handler, IFrameTick? Tick, bool Removed = false);
}
