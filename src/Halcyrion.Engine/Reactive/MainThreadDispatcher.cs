namespace Halcyrion.Engine.Reactive;

/// <summary>
/// The reactive layer's presence on the main thread: a hidden object, kept across scene loads,
/// whose component hosts routines started through <see cref="PlayerObservable"/> without a host
/// of their own. The schedulers need no start; starting the dispatcher early, on the main
/// thread, means nothing has to be created later from a callback that arrives mid-frame.
/// </summary>
public static class MainThreadDispatcher
{
    /// <summary>The name of the dispatcher's hidden scene object.</summary>
    public const string ObjectName = "MainThreadDispatcher";

    // Main thread only; it belongs to one player, and a new player gets a new host.
    private static RoutineHost? _host;

    /// <summary>True when the current player's dispatcher object exists.</summary>
    public static bool IsInitialized => Player.HasCurrent && IsLiveHostOf(Player.Current);

    /// <summary>
    /// Starts the dispatcher for the current player. Idempotent; after the object has been
    /// destroyed (the player quit) a call creates it again. Main thread only.
    /// </summary>
    public static void Initialize() => HostFor(Player.Current);

    internal static RoutineHost HostFor(Player player)
    {
        if (!player.IsMainThread)
        {
            throw new InvalidOperationException("The main-thread dispatcher can only be started on the player's main thread.");
        }

        if (IsLiveHostOf(player))
        {
            return _host!;
        }

        var obj = new SceneObject(player, ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        player.DontDestroyOnLoad(obj);
        _host = obj.AddComponent<RoutineHost>();
        return _host;
    }

    private static bool IsLiveHostOf(Player player)
    {
        var host = _host;
        return host is not null && host.IsAlive && host.Player == player;
    }
}
