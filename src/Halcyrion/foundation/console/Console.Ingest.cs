using System.Collections.Concurrent;

namespace Halcyrion.Core;

public sealed partial class Console
{
    /// <summary>Once this many lines wait in the inbox, the logging thread that notices moves them into the queues.</summary>
    internal const int DrainBatch = 1024;

    /// <summary>Beyond this many waiting lines, loggers wait for the lock and drain, so the inbox stays bounded.</summary>
    internal const int InboxLimit = 4 * DrainBatch;

    /// <summary>How many lines a thread logs between two looks at the inbox's size, which is not free.</summary>
    internal const int CheckEvery = 64;

    [ThreadStatic]
    private static int t_sinceCheck;

    // Lines arrive here lock-free, in the order they were logged across threads. Taking the
    // static lock per line made every line pass the lock and the queues' memory between cores,
    // which is what limits the rate; they are moved into the capped queues in batches, under
    // the lock, by a logger that finds many waiting, by the main thread every frame, by the
    // log-file writer before each write, and by every reader of the queues.
    private readonly ConcurrentQueue<Message> _inbox = new();

    private readonly Queue<Message> _mainQueue = new();
    private readonly Dictionary<string, Queue<Message>> _queues = new(StringComparer.Ordinal);

    // Every spelling seen maps to its queue, so a line folds its channel word to lower case
    // once per spelling rather than allocating a lower-case copy per line.
    private readonly Dictionary<string, Queue<Message>> _queuesBySpelling = new(StringComparer.Ordinal);
    private int _version;

    /// <summary>Moves up every line logged so far, then names the state of the queues: it changes whenever they do.</summary>
    internal int Version
    {
        get
        {
            Drain();
            return Volatile.Read(ref _version);
        }
    }

    /// <summary>Lines logged but not yet moved into the queues.</summary>
    internal int InboxCount => _inbox.Count;

    /// <summary>Moves every waiting line into its queue (and to the log-file writer). Any thread.</summary>
    internal void Drain()
    {
        if (_inbox.IsEmpty)
        {
            return;
        }

        lock (s_lock)
        {
            DrainLocked();
        }
    }

    private void Append(Message line)
    {
        _inbox.Enqueue(line);
        if (++t_sinceCheck < CheckEvery)
        {
            return;
        }

        t_sinceCheck = 0;
        var waiting = _inbox.Count;
        if (waiting >= InboxLimit)
        {
            lock (s_lock)
            {
                DrainLocked();
            }
        }
        else if (waiting >= DrainBatch && s_lock.TryEnter())
        {
            // Someone else draining already is as good: no need to queue up behind them.
            try
            {
                DrainLocked();
            }
            finally
            {
                s_lock.Exit();
            }
        }
    }

    // Under the lock.
    private void DrainLocked()
    {
        string? lastType = null;
        Queue<Message>? lastQueue = null;
        var moved = false;
        while (_inbox.TryDequeue(out var line))
        {
            var type = line.customType;
            Queue<Message> queue;
            if (type.Length == 0)
            {
                queue = _mainQueue;
            }
            else if (ReferenceEquals(type, lastType))
            {
                queue = lastQueue!;
            }
            else
            {
                queue = QueueFor(type);
                (lastType, lastQueue) = (type, queue);
            }

            if (queue.Count > maxLinesForDisplay)
            {
                queue.Dequeue();
            }

            queue.Enqueue(line);
            _writer.Add(line);
            moved = true;
        }

        if (moved)
        {
            _version++;
        }
    }

    // Under the lock.
    private Queue<Message> QueueFor(string customType)
    {
        if (_queuesBySpelling.TryGetValue(customType, out var queue))
        {
            return queue;
        }

        var key = customType.ToLowerInvariant();
        if (!_queues.TryGetValue(key, out queue))
        {
            queue = new Queue<Message>();
            _queues.Add(key, queue);
        }

        _queuesBySpelling.Add(customType, queue);
        return queue;
    }
}
