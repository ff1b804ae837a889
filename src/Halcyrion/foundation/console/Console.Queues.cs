namespace Halcyrion.Core;

public sealed partial class Console
{
    /// <summary>The number of messages in a queue: the main one for an empty word, else the word's, folded.</summary>
    internal int QueueCount(string customType)
    {
        ArgumentNullException.ThrowIfNull(customType);
        lock (s_lock)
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
    internal string[] QueueNames()
    {
        lock (s_lock)
        {
            DrainLocked();
            return _queues.Keys.ToArray();
        }
    }

    /// <summary>The lines waiting in the inbox, then the largest queue and the log-file writer's backlog: for checking the caps.</summary>
    internal (int Inbox, int LargestQueue, int WriterBacklog) Fill()
    {
        var inbox = _inbox.Count;
        lock (s_lock)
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

    /// <summary>Copies a queue's messages, oldest first, keeping one type or every type.</summary>
    internal void CopyLines(string? channel, int type, List<Message> into)
    {
        into.Clear();
        lock (s_lock)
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

    private void ClearMessages()
    {
        lock (s_lock)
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
}
