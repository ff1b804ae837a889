namespace Halcyrion.Engine.Content;

/// <summary>
/// A loaded engine bundle: named assets read on demand from a container in a file or in
/// memory. An asset loads once; later loads answer the same object while it is alive. Names
/// compare ignoring case, and a name may be shared by assets of different kinds (a texture and
/// its sprite), told apart by the type asked for. Use on the main thread.
/// </summary>
public sealed partial class EngineBundle : EngineAsset
{
    private readonly BundleSource _source;
    private readonly BundleEntry[] _entries;
    private readonly EngineAsset?[] _loaded;
    private bool _releaseLoadedObjects;

    private EngineBundle(BundleTable table, BundleSource source)
    {
        _source = source;
        _entries = table.Entries;
        _loaded = new EngineAsset?[_entries.Length];
        BundleName = table.BundleName;
        Name = table.BundleName;
    }

    /// <summary>The bundle's name as its container states it; no two live bundles share one.</summary>
    public string BundleName { get; }

    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Array.Exists(_entries, e => NameIs(e, name));
    }

    /// <summary>The assets' names in table order, each once.</summary>
    public string[] GetAllAssetNames() => _entries.Select(static e => e.Name).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>The first asset of this name, of any kind.</summary>
    public EngineAsset? LoadAsset(string name) => LoadAsset(name, typeof(EngineAsset));

    public T? LoadAsset<T>(string name)
        where T : EngineAsset => LoadAsset(name, typeof(T)) as T;

    /// <summary>The first asset of this name that is a <paramref name="type"/>; null when there is none or it fails to load.</summary>
    public EngineAsset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckAlive(name))
        {
            return null;
        }

        // Not simply the first entry that fits: data assets of other types may share the name.
        for (var i = 0; i < _entries.Length; i++)
        {
            if (NameIs(_entries[i], name) && KindFits(i, type) && LoadEntry(i) is { } asset && type.IsInstanceOfType(asset))
            {
                return asset;
            }
        }

        return null;
    }

    /// <summary>Every asset in table order; those that fail to load are left out.</summary>
    public EngineAsset[] LoadAllAssets() => LoadAllAssets(typeof(EngineAsset));

    public T[] LoadAllAssets<T>()
        where T : EngineAsset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public EngineAsset[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckAlive("every asset"))
        {
            return [];
        }

        var assets = new List<EngineAsset>();
        for (var i = 0; i < _entries.Length; i++)
        {
            if (KindFits(i, type) && LoadEntry(i) is { } asset && type.IsInstanceOfType(asset))
            {
                assets.Add(asset);
            }
        }

        return assets.ToArray();
    }

    /// <summary>Loads an asset as a request polled each frame: read and decoded on the thread pool, finished on the main thread.</summary>
    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetLoadRequest(Player.Current);
        var index = CheckAlive(name) ? FindEntry(name, type) : -1;
        if (index < 0 || Alive(_loaded[index]))
        {
            var ready = index < 0 ? null : _loaded[index];
            request.Finish(() => type.IsInstanceOfType(ready) ? ready : null);
        }
        else
        {
            request.Start(this, index, name, type);
        }

        return request;
    }

    public AssetLoadRequest LoadAssetAsync<T>(string name)
        where T : EngineAsset => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Unloads the bundle: its name is free for the next load. With <paramref name="unloadAllLoadedObjects"/>
    /// every asset loaded from it is released too; without, they stay alive and usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive)
        {
            return;
        }

        _releaseLoadedObjects = unloadAllLoadedObjects;
        Release();
    }

    /// <summary>Releasing a bundle like any asset unloads it and keeps the objects loaded from it.</summary>
    protected override void OnRelease()
    {
        Forget(this);
        _source.Dispose();
        if (_releaseLoadedObjects)
        {
            foreach (var asset in _loaded)
            {
                asset?.Release();
            }
        }
    }

    private int FindEntry(string name, Type type)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            if (NameIs(_entries[i], name) && KindFits(i, type))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool NameIs(BundleEntry entry, string name) => string.Equals(entry.Name, name, StringComparison.OrdinalIgnoreCase);

    private bool KindFits(int index, Type type)
    {
        var kind = _entries[index].Kind;
        return type.IsAssignableFrom(AssetDecoder.AssetType(kind))
            || (kind == BundleAssetKind.Data && typeof(DataAsset).IsAssignableFrom(type));
    }

    private bool CheckAlive(string subject)
    {
        if (!IsAlive)
        {
            EngineLog.Error("Content: the bundle [" + BundleName + "] has been unloaded; [" + subject + "] can't be loaded from it.");
        }

        return IsAlive;
    }
}
