using System.Collections.Concurrent;

namespace Halcyrion.Core;

/// <summary>
/// The console's logged lines: a lock-free inbox that any thread appends to, and the capped
/// queues the lines move into (one main queue, one per channel word folded to lower case), each
/// line also handed to the log-file writer as it moves. The console owns one; its window's view
/// and the log-file writer read it. Any thread.
/// </summary>
internal sealed class ConsoleLineStore
{
    /// <summary>Once this many lines wait in the inbox, the logging thread that notices moves them into the queues.</summary>
    internal const int DrainBatch = 1024;

    /// <summary>Beyond this many waiting lines, loggers wait for the lock and drain, so the inbox stays bounded.</summary>
    internal const int InboxLimit = 4 * DrainBatch;

    /// <summary>How many lines a thread logs between two looks at the inbox's size, which is not free.</summary>
    internal const int CheckEvery = 64;

    [ThreadStatic]
    private static int t_sinceCheck;

    // Guards the queues and the version; the log-file writer's own lock is taken inside it,
    // never the other way round.
    private readonly Lock _lock = new();

    // Lines arrive here lock-free, in the order they were logged across threads. Taking the
    // lock per line made every line pass the lock and the queues' memory between cores,
    // which is what limits the rate; they are moved into the capped queues in batches, under
    // the lock, by a logger that finds many waiting, by the main thread every frame, by the
    // log-file writer before each write, and by every reader of the queues.
    private readonly ConcurrentQueue<Message> _inbox = new();

    private readonly Queue<Message> _mainQueue = new();
    private readonly Dictionary<string, Queue<Message>> _queues = new(StringComparer.Ordinal);

    // Every spelling seen maps to its queue, so a line folds its channel word to lower case
    // once per spelling rather than allocating a lower-case copy per line.
    private readonly Dictionary<string, Queue<Message>> _queuesBySpelling = new(StringComparer.Ordinal);
    private readonly LogFileWriter _writer;
    private int _version;

    public ConsoleLineStore(LogFileWriter writer)
    {
        _writer = writer;
    }

    /// <summary>Moves up every line logged so far, then names the state of the queues: it changes whenever they do.</summary>
    public int Version
    {
        get
        {
            Drain();
            return Volatile.Read(ref _version);
        }
    }

    /// <summary>Lines logged but not yet moved into the queues.</summary>
    public int InboxCount => _inbox.Count;

    /// <summary>Takes a line in; it reaches its queue and the log-file writer at the next drain.</summary>
    public void Add(Message line)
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
            lock (_lock)
            {
                DrainLocked();
            }
        }
        else if (waiting >= DrainBatch && _lock.TryEnter())
        {
            // Someone else draining already is as good: no need to queue up behind them.
            try
            {
                DrainLocked();
            }
            finally
            {
                _lock.Exit();
            }
        }
    }

    /// <summary>Moves every waiting line into its queue (and to the log-file writer).</summary>
    public void Drain()
    {
        if (_inbox.IsEmpty)
        {
            return;
        }

        lock (_lock)
        {
            DrainLocked();
        }
    }

    /// <summary>The number of messages in a queue: the main one for an empty word, else the word's, folded.</summary>
    public int QueueCount(string customType)
    {
        ArgumentNullException.ThrowIfNull(customType);
        lock (_lock)
        {
            DrainLocked();
            if (customType.Length == 0)
            {
                return _mainQueue.Count;
            }

            return _queues.TryGetValue(customType.ToLowerInvariant(), out var queue) ? queue.Count : 0;
        }
    }

    /// <summary>The lower-case words of every channel queue created so far.</summary>
    public string[] QueueNames()
    {
        lock (_lock)
        {
            DrainLocked();
            return _queues.Keys.ToArray();
        }
    }

    /// <summary>The lines waiting in the inbox, then the largest queue and the log-file writer's backlog: for checking the caps.</summary>
    public (int Inbox, int LargestQueue, int WriterBacklog) Fill()
    {
        var inbox = _inbox.Count;
        lock (_lock)
        {
            DrainLocked();
            var largest = _mainQueue.Count;
            foreach (var queue in _queues.Values)
            {
                largest = Math.Max(largest, queue.Count);
            }

            return (inbox, largest, _writer.Backlog);
        }
    }

    /// <summary>Copies a queue's messages (the main one for a null channel), oldest first, keeping one type or every type.</summary>
    public void CopyLines(string? channel, int type, List<Message> into)
    {
        into.Clear();
        lock (_lock)
        {
            DrainLocked();
            var queue = channel is null ? _mainQueue : _queues.GetValueOrDefault(channel);
            if (queue is null)
            {
                return;
            }

            foreach (var line in queue)
            {
                if (type == ConsoleView.AllTypes || (int)line.type == type)
                {
                    into.Add(line);
                }
            }
        }
    }

    /// <summary>Empties every queue; the log-file writer keeps what it was handed.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            DrainLocked();
            _mainQueue.Clear();
            foreach (var queue in _queues.Values)
            {
                queue.Clear();
            }

            _version++;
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

            if (queue.Count > Console.maxLinesForDisplay)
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
