using System.Globalization;
using Halcyrion.Engine;

namespace Halcyrion.Core;

/// <summary>
/// Process-wide table of named events. Each name carries one handler signature; mixing
/// signatures on a name is a programming error and fails loudly. Main thread only: no lock.
/// </summary>
/// <remarks>
/// A chain is a multicast delegate, so adding appends, removing takes out the most recently
/// added equal handler, and a broadcast runs the chain as it stood when it began: handlers that
/// add or remove listeners (themselves included) change only later broadcasts.
/// </remarks>
public static class Messenger
{
    internal static readonly Dictionary<string, Delegate?> eventTable = new(StringComparer.Ordinal);

    internal static readonly List<string> permanentMessages = new();

    public static void AddListener(string eventType, Callback handler) => Add(eventType, handler);

    public static void AddListener<T>(string eventType, Callback<T> handler) => Add(eventType, handler);

    public static void AddListener<T1, T2>(string eventType, Callback<T1, T2> handler) => Add(eventType, handler);

    public static void AddListener<T1, T2, T3>(string eventType, Callback<T1, T2, T3> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Callback handler) => Remove(eventType, handler);

    public static void RemoveListener<T>(string eventType, Callback<T> handler) => Remove(eventType, handler);

    public static void RemoveListener<T1, T2>(string eventType, Callback<T1, T2> handler) => Remove(eventType, handler);

    public static void RemoveListener<T1, T2, T3>(string eventType, Callback<T1, T2, T3> handler) => Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        if (Chain<Callback>(eventType, out var chain))
        {
            chain?.Invoke();
        }
    }

    public static void Broadcast<T>(string eventType, T arg1)
    {
        if (Chain<Callback<T>>(eventType, out var chain))
        {
            chain?.Invoke(arg1);
        }
    }

    public static void Broadcast<T1, T2>(string eventType, T1 arg1, T2 arg2)
    {
        if (Chain<Callback<T1, T2>>(eventType, out var chain))
        {
            chain?.Invoke(arg1, arg2);
        }
    }

    public static void Broadcast<T1, T2, T3>(string eventType, T1 arg1, T2 arg2, T3 arg3)
    {
        if (Chain<Callback<T1, T2, T3>>(eventType, out var chain))
        {
            chain?.Invoke(arg1, arg2, arg3);
        }
    }

    /// <summary>Keeps <paramref name="eventType"/> through <see cref="Cleanup"/>; duplicates are allowed.</summary>
    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    /// <summary>Removes every event whose name was not marked permanent.</summary>
    public static void Cleanup()
    {
        var doomed = eventTable.Keys.Where(name => !permanentMessages.Contains(name)).ToList();
        foreach (var name in doomed)
        {
            eventTable.Remove(name);
        }
    }

    public static void PrintEventTable()
    {
        EngineLog.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, chain) in eventTable)
        {
            EngineLog.Info("\t\t\t" + name + "\t\t" + chain);
        }

        EngineLog.Info("\n");
    }

    /// <summary>
    /// A handler type as messages print it: "Callback" for the argument-less one,
    /// "Callback&lt;Int32, String&gt;" for the generic ones, so that two one-argument
    /// signatures are told apart in the text.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        eventTable.TryAdd(eventType, null);
        var chain = eventTable[eventType];
        if (chain is not null && chain.GetType() != handler.GetType())
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType,
                TypeName(chain.GetType()),
                TypeName(handler.GetType())));
        }

        eventTable[eventType] = Delegate.Combine(chain, handler);
    }

    private static void Remove(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (!eventTable.TryGetValue(eventType, out var chain))
        {
            return;
        }

        if (chain is null)
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with for event type \"{0}\" but current listener is null.",
                eventType));
        }

        if (chain.GetType() != handler.GetType())
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType,
                TypeName(chain.GetType()),
                TypeName(handler.GetType())));
        }

        // Delegate.Remove takes out the last occurrence and answers null for an empty chain.
        var remaining = Delegate.Remove(chain, handler);
        if (remaining is null)
        {
            eventTable.Remove(eventType);
        }
        else
        {
            eventTable[eventType] = remaining;
        }
    }

    /// <summary>
    /// The chain of <paramref name="eventType"/> when it has the broadcast's handler type;
    /// false when the name has no entry; a <see cref="BroadcastException"/> otherwise.
    /// </summary>
    private static bool Chain<TCallback>(string eventType, out TCallback? chain)
        where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(eventType);
        chain = null;
        if (!eventTable.TryGetValue(eventType, out var entry))
        {
            return false;
        }

        chain = entry as TCallback;
        if (chain is null)
        {
            throw new BroadcastException(string.Format(
                CultureInfo.InvariantCulture,
                "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.",
                eventType));
        }

        return true;
    }
}
