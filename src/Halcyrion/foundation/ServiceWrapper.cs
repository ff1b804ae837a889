namespace Halcyrion.Core;

/// <summary>
/// Holds the per-thread slot of service type <typeparamref name="T"/>. The wrapper object itself
/// carries nothing; the slot is a thread-static field of the closed generic type, so each thread
/// and each type gets its own without a dictionary lookup or a lock.
/// </summary>
public sealed class ServiceWrapper<T> : IServiceWrapper
    where T : class
{
    [ThreadStatic]
    internal static T? instance;

    public void Unset() => instance = null;
}
