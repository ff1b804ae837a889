namespace Halcyrion.Engine.Content;

public sealed partial class EngineBundle
{
    internal string EntryName(int index) => _entries[index].Name;

    /// <summary>Reads and decodes an entry's payload. Any thread; fails with the reason.</summary>
    internal DecodedAsset DecodeEntry(int index)
    {
        var entry = _entries[index];
        return AssetDecoder.Decode(this, entry.Kind, _source.ReadPayload(entry.Offset, entry.Length));
    }

    /// <summary>Finishes a decoded entry on the main thread, unless it was loaded meanwhile or the bundle is gone.</summary>
    internal EngineAsset? CompleteEntry(int index, DecodedAsset decoded)
    {
        if (Alive(_loaded[index]))
        {
            return _loaded[index];
        }

        if (!IsAlive)
        {
            return null;
        }

        try
        {
            return decoded.Complete(this, index);
        }
        catch (Exception exception)
        {
            LogAssetError(index, exception.Message);
            return null;
        }
    }

    /// <summary>Makes <paramref name="asset"/> entry <paramref name="index"/>'s loaded object.</summary>
    internal EngineAsset Keep(int index, EngineAsset asset)
    {
        asset.Name = _entries[index].Name;
        _loaded[index] = asset;
        return asset;
    }

    internal void LogAssetError(int index, string reason) =>
        EngineLog.Error("Content: the asset [" + _entries[index].Name + "] of bundle [" + BundleName + "] can't be loaded: " + reason + ".");

    /// <summary>
    /// An asset that a template or data asset refers to: in <paramref name="source"/> when
    /// <paramref name="bundleName"/> is empty, else in the live bundle of that name; null when
    /// that bundle is not loaded or lacks it.
    /// </summary>
    internal static EngineAsset? ResolveReference(EngineBundle? source, string bundleName, string assetName, Type type)
    {
        var bundle = bundleName.Length == 0 ? source : FindLoaded(bundleName);
        if (bundle is null)
        {
            return null;
        }

        // A bundle unloaded without its objects still answers for what it loaded: a template
        // kept alive after such an unload finds the assets that stayed alive with it.
        return bundle.IsAlive ? bundle.LoadAsset(assetName, type) : bundle.FindLoadedObject(assetName, type);
    }

    private EngineAsset? LoadEntry(int index)
    {
        if (Alive(_loaded[index]))
        {
            return _loaded[index];
        }

        DecodedAsset decoded;
        try
        {
            decoded = DecodeEntry(index);
        }
        catch (Exception exception)
        {
            // Corrupt payloads and I/O failures alike: a load never throws at its caller.
            LogAssetError(index, exception.Message);
            return null;
        }

        return CompleteEntry(index, decoded);
    }

    private EngineAsset? FindLoadedObject(string name, Type type)
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            if (NameIs(_entries[i], name) && Alive(_loaded[i]) && type.IsInstanceOfType(_loaded[i]))
            {
                return _loaded[i];
            }
        }

        return null;
    }
}
