namespace Halcyrion.Engine.Content;

public sealed partial class EngineBundle
{
    private static readonly object LoadedLock = new();
    private static readonly List<EngineBundle> Loaded = new();

    // The name check runs on every load; with a thousand bundles loaded a walk of the list
    // cost a third of a load, so names are also kept in a table.
    private static readonly Dictionary<string, EngineBundle> LoadedByName = new(StringComparer.Ordinal);

    /// <summary>
    /// Loads the bundle whose container starts <paramref name="offset"/> bytes into the file (a
    /// plain path or "jar:file://{zip}!/{entry}"). Only the header and table are read now, the
    /// payloads as their assets load. A non-zero <paramref name="crc"/> is checked against the
    /// CRC-32 of the whole container. Fails with an error line and null, never an exception,
    /// when the file is missing or not a sound bundle, or a bundle of its name is loaded.
    /// </summary>
    public static EngineBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Publish(OpenedBundle.FromFile(path, crc, offset));
    }

    /// <summary>Loads a bundle from a container in memory, which it keeps without copying: do not change the bytes afterwards.</summary>
    public static EngineBundle? LoadFromMemory(ReadOnlyMemory<byte> bytes, uint crc = 0) => Publish(OpenedBundle.FromMemory(bytes, crc));

    /// <summary><see cref="LoadFromFile"/> as a request: the file is read on the thread pool, the bundle published on the main thread in a later frame.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleLoadRequest(Player.Current, path, crc, offset);
        request.Start();
        return request;
    }

    /// <summary><see cref="LoadFromMemory"/> as a request published on the main thread in a later frame.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(ReadOnlyMemory<byte> bytes, uint crc = 0)
    {
        var request = new BundleLoadRequest(Player.Current, bytes, crc);
        request.Start();
        return request;
    }

    /// <summary>Every bundle loaded and not yet unloaded, in load order.</summary>
    public static EngineBundle[] GetAllLoadedBundles()
    {
        lock (LoadedLock)
        {
            return Loaded.ToArray();
        }
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedBundles())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    internal static EngineBundle? FindLoaded(string bundleName)
    {
        lock (LoadedLock)
        {
            return LoadedByName.GetValueOrDefault(bundleName);
        }
    }

    /// <summary>Turns an opened container into a live bundle, unless one of its name is live. Main thread.</summary>
    internal static EngineBundle? Publish(OpenedBundle opened)
    {
        if (opened.Table is null || opened.Source is null)
        {
            EngineLog.Error("Content: can't load the bundle [" + opened.Origin + "]: " + opened.Error + ".");
            return null;
        }

        lock (LoadedLock)
        {
            if (!LoadedByName.ContainsKey(opened.Table.BundleName))
            {
                var bundle = new EngineBundle(opened.Table, opened.Source);
                Loaded.Add(bundle);
                LoadedByName.Add(bundle.BundleName, bundle);
                return bundle;
            }
        }

        opened.Source.Dispose();
        EngineLog.Error("Content: the bundle [" + opened.Table.BundleName + "] in [" + opened.Origin
            + "] can't be loaded because another bundle of that name is already loaded.");
        return null;
    }

    private static void Forget(EngineBundle bundle)
    {
        lock (LoadedLock)
        {
            if (Loaded.Remove(bundle))
            {
                LoadedByName.Remove(bundle.BundleName);
            }
        }
    }
}
