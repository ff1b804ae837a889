using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// Base of the stateless loaders: one instance per loader class, created on first use and kept
/// for the process (also across a cleared service registry). Creation takes no lock: loaders
/// are created and used on the main thread.
/// </summary>
public abstract class SingletonLoader<TLoader, T> : AssetLoader<T>
    where TLoader : SingletonLoader<TLoader, T>, new()
    where T : class
{
    // One instance and one lock per concrete loader class, as statics of a generic type are.
    private static readonly object locker = new();
    private static TLoader? _instance;

    // -1 not yet probed, 0 big-file mode off, 1 on; the first probe's answer holds for good.
    private int bigFileFlag = -1;

    public static TLoader Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new TLoader();
                _instance.Init();
            }

            return _instance;
        }
    }

    /// <summary>
    /// Whether in-package bundles come from the big file: asked of the registered loader
    /// service once per loader class. A probe that fails (no loader service) leaves the
    /// question open for the next call.
    /// </summary>
    protected bool isBigFileMode
    {
        get
        {
            lock (locker)
            {
                if (bigFileFlag == -1)
                {
                    bigFileFlag = RegisteredLoaderService().GetBigFileManifest() is null ? 0 : 1;
                }

                return bigFileFlag == 1;
            }
        }
    }

    /// <summary>
    /// Forgets the instance, so that the next read creates, initialises and probes a new one.
    /// For tests only: a player keeps its loaders for the process.
    /// </summary>
    internal static void ResetInstanceForTests() => _instance = null;

    protected static LoaderService RegisteredLoaderService() =>
        Service.Get<LoaderService>() ?? throw new InvalidOperationException("The loader needs the LoaderService service, and none is registered.");
}
