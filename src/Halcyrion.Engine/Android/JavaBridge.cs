namespace Halcyrion.Engine.Android;

/// <summary>
/// The simulated Java side of the Android player: the registry of the Java classes the device
/// has, the journal of every access to them, and the Java thread that calls proxies back.
/// The registry is process-wide, like a Java VM. The engine's own player class is always there;
/// every other class is registered by whoever plays the device (tests, the demo), so a class
/// nobody registered is as missing as an SDK that was never linked.
/// Nothing here ever runs a file: an installer or a restart asked for through the bridge is
/// only journaled and answered by the simulated classes.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's Android player class.</summary>
    public const string PlayerClassName = "com.halcyrion.player.HalcyrionPlayer";

    /// <summary>The player class's static field holding the current activity (null until the device sets one).</summary>
    public const string CurrentActivityField = "currentActivity";

    private static readonly object RegistryLock = new();
    private static readonly Dictionary<string, SimulatedJavaClass> Classes = new(StringComparer.Ordinal);
    private static SimulatedJavaClass _playerClass = null!;

    static JavaBridge() => Reset();

    /// <summary>Every access to the Java side, in order.</summary>
    public static JavaJournal Journal { get; } = new();

    /// <summary>The engine's player class; the simulated device puts its activity into <see cref="CurrentActivityField"/>.</summary>
    public static SimulatedJavaClass PlayerClass
    {
        get
        {
            lock (RegistryLock)
            {
                return _playerClass;
            }
        }
    }

    /// <summary>Adds a class to the device, replacing one of the same name.</summary>
    public static void Register(SimulatedJavaClass definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (RegistryLock)
        {
            Classes[definition.Name] = definition;
            if (definition.Name == PlayerClassName)
            {
                _playerClass = definition;
            }
        }
    }

    /// <summary>Whether the device has a class of this name.</summary>
    public static bool IsRegistered(string className)
    {
        lock (RegistryLock)
        {
            return Classes.ContainsKey(className);
        }
    }

    /// <summary>Back to a bare device: only the player class, without an activity; the journal emptied.</summary>
    public static void Reset()
    {
        lock (RegistryLock)
        {
            Classes.Clear();
            _playerClass = new SimulatedJavaClass(PlayerClassName).SetField(CurrentActivityField, null);
            Classes[PlayerClassName] = _playerClass;
        }

        Journal.Clear();
    }

    /// <summary>
    /// The Java side calls <paramref name="method"/> of <paramref name="proxy"/>: the call is queued
    /// for the "Java" thread and this returns at once. The task ends with the proxy's answer, or
    /// with its failure. Any thread.
    /// </summary>
    public static Task<object?> InvokeProxy(JavaProxy proxy, string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        ArgumentException.ThrowIfNullOrEmpty(method);
        return JavaThread.Instance.Enqueue(proxy, method, JavaValue.CheckArguments(args, proxy.JavaInterface, method));
    }

    internal static SimulatedJavaClass Find(string className)
    {
        lock (RegistryLock)
        {
            return Classes.TryGetValue(className, out var definition) ? definition : throw JavaException.ClassNotFound(className);
        }
    }
}
