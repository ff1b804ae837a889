// foundation/: what every subsystem stands on: services, records, hashes, content cipher, paths,
// messenger, logs and the debug console, Android helpers, device rating. May use: the engine only.

namespace Halcyrion.Core;

/// <summary>
/// Registry of at most one instance per type, per thread. Each thread sees only what it
/// registered itself: a thread-pool job or an <c>await</c> continuation on another thread finds
/// an empty registry, which is why framework services are set and read on the player's thread only.
/// </summary>
public static class Service
{
    internal const string AlreadySetMessage = "An instance of this service class has already been set!";

    // One wrapper per successful Set, in order; null until the first Set on this thread and
    // again after ResetAll. A type set again after Reset gets a second wrapper: clearing a slot
    // never shrinks the list.
    [ThreadStatic]
    internal static List<IServiceWrapper>? serviceWrapperList;

    public static void Set<T>(T instance)
        where T : class
    {
        if (ServiceWrapper<T>.instance is not null)
        {
            throw new InvalidOperationException(AlreadySetMessage);
        }

        ServiceWrapper<T>.instance = instance;
        serviceWrapperList ??= new List<IServiceWrapper>();
        serviceWrapperList.Add(new ServiceWrapper<T>());
    }

    public static T? Get<T>()
        where T : class => ServiceWrapper<T>.instance;

    public static bool IsSet<T>()
        where T : class => ServiceWrapper<T>.instance is not null;

    public static void Reset<T>()
        where T : class
    {
        if (serviceWrapperList is not null)
        {
            ServiceWrapper<T>.instance = null;
        }
    }

    public static void ResetAll()
    {
        var list = serviceWrapperList;
        if (list is null)
        {
            return;
        }

        // Last registered first, so services set up later (which may lean on earlier ones)
        // are dropped before the ones they were built on.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            list[i].Unset();
        }

        serviceWrapperList = null;
    }
}
