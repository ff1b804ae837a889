namespace Halcyrion.Engine.Content;

/// <summary>
/// Which textures and sound clips are alive, for memory reports, and the release of unused
/// assets. Those assets are tracked by weak reference: in a managed engine an asset nobody refers to any
/// more is unused by definition, and releasing unused assets means letting the collector
/// take them and forgetting them here.
/// </summary>
public static class AssetMemory
{
    /// <summary>The call's name, as tools print it when a release has finished.</summary>
    public const string UnloadUnusedAssetsName = "AssetMemory.UnloadUnusedAssets";

    private static readonly object TrackLock = new();
    private static readonly List<WeakReference<EngineAsset>> Tracked = new();

    // Dead entries are swept whenever the list has doubled since the last sweep, so tracking
    // stays cheap without a release ever being asked for.
    private static int _sweepAt = 1024;

    /// <summary>Every live (not released, not collected) tracked asset of type T.</summary>
    public static List<T> LiveAssets<T>()
        where T : EngineAsset
    {
        var live = new List<T>();
        lock (TrackLock)
        {
            foreach (var reference in Tracked)
            {
                if (reference.TryGetTarget(out var asset) && asset.IsAlive && asset is T match)
                {
                    live.Add(match);
                }
            }
        }

        return live;
    }

    /// <summary>
    /// Starts the release of unused assets; it runs at the start of the next frame (a full
    /// collection, then the tracking list is swept) and the operation then reports done.
    /// </summary>
    public static UnloadUnusedAssetsOperation UnloadUnusedAssets()
    {
        var operation = new UnloadUnusedAssetsOperation();
        Player.Current.Post(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            lock (TrackLock)
            {
                Sweep();
            }

            operation.Complete();
        });
        return operation;
    }

    internal static void Track(EngineAsset asset)
    {
        lock (TrackLock)
        {
            Tracked.Add(new WeakReference<EngineAsset>(asset));
            if (Tracked.Count >= _sweepAt)
            {
                Sweep();
                _sweepAt = Math.Max(1024, Tracked.Count * 2);
            }
        }
    }

    private static void Sweep() =>
        Tracked.RemoveAll(static reference => !reference.TryGetTarget(out var asset) || !asset.IsAlive);
}
