using System.Runtime.CompilerServices;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Assets by resource path, per player: what the game or a test registered under the path, or
/// else a file in the "Resources" folder of the player's data folder, loaded once and kept while
/// alive: a text file "{path}.txt", "{path}.json" or "{path}.bytes" as a <see cref="TextAsset"/>,
/// or an asset file "{path}.asset" (an engine bundle, as the content tools write one) as the
/// first of its assets of the type asked for. Paths compare ignoring case and use "/" between folders.
/// </summary>
public static class EngineResources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
    private const string AssetExtension = ".asset";
    private static readonly ConditionalWeakTable<Player, Dictionary<string, EngineAsset>> Registered = new();
    private static readonly ConditionalWeakTable<Player, Dictionary<string, EngineAsset>> FromFiles = new();

    /// <summary>The folder text resources are read from.</summary>
    public static string Folder => Player.Current.Application.DataPath + "/Resources";

    /// <summary>Makes <paramref name="asset"/> the resource at <paramref name="path"/>, in place of any before it.</summary>
    public static void Register(string path, EngineAsset asset)
    {
        var key = Normalize(path);
        ArgumentNullException.ThrowIfNull(asset);
        var shelf = ShelfOf(Registered, Player.Current);
        lock (shelf)
        {
            shelf[key] = asset;
        }
    }

    public static bool Unregister(string path)
    {
        var key = Normalize(path);
        var shelf = ShelfOf(Registered, Player.Current);
        lock (shelf)
        {
            return shelf.Remove(key);
        }
    }

    public static T? Load<T>(string path)
        where T : EngineAsset => Load(path, typeof(T)) as T;

    /// <summary>The resource at <paramref name="path"/> if it is a live <paramref name="type"/>; else null.</summary>
    public static EngineAsset? Load(string path, Type type)
    {
        var key = Normalize(path);
        ArgumentNullException.ThrowIfNull(type);
        var player = Player.Current;
        if (Find(ShelfOf(Registered, player), key, type) is { } registered)
        {
            return registered;
        }

        var files = ShelfOf(FromFiles, player);
        if (Find(files, key, type) is { } loaded)
        {
            return loaded;
        }

        return (type.IsAssignableFrom(typeof(TextAsset)) ? LoadTextFile(files, key) : null) ?? LoadAssetFile(files, key, type);
    }

    private static Dictionary<string, EngineAsset> ShelfOf(ConditionalWeakTable<Player, Dictionary<string, EngineAsset>> shelves, Player player) =>
        shelves.GetValue(player, static _ => new Dictionary<string, EngineAsset>(StringComparer.OrdinalIgnoreCase));

    private static EngineAsset? Find(Dictionary<string, EngineAsset> shelf, string key, Type type)
    {
        lock (shelf)
        {
            return shelf.TryGetValue(key, out var asset) && asset.IsAlive && type.IsInstanceOfType(asset) ? asset : null;
        }
    }

    private static TextAsset? LoadTextFile(Dictionary<string, EngineAsset> files, string key)
    {
        foreach (var extension in TextExtensions)
        {
            var file = Folder + "/" + key + extension;
            if (!File.Exists(file))
            {
                continue;
            }

            try
            {
                var asset = new TextAsset(File.ReadAllBytes(file)) { Name = key[(key.LastIndexOf('/') + 1)..] };
                lock (files)
                {
                    files[key] = asset;
                }

                return asset;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error("Content: the resource file [" + file + "] can't be read: " + exception.Message);
                return null;
            }
        }

        return null;
    }

    // The bundle is let go as soon as its asset is out: the asset lives on as the resource, and
    // no bundle of that name stays loaded to refuse a later one.
    private static EngineAsset? LoadAssetFile(Dictionary<string, EngineAsset> files, string key, Type type)
    {
        var file = Folder + "/" + key + AssetExtension;
        if (!File.Exists(file))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Content: the resource file [" + file + "] can't be read: " + exception.Message);
            return null;
        }

        if (EngineBundle.LoadFromMemory(bytes) is not { } bundle)
        {
            return null;
        }

        var asset = bundle.LoadAllAssets(type).FirstOrDefault();
        bundle.Unload(unloadAllLoadedObjects: false);
        if (asset is not null)
        {
            lock (files)
            {
                files[key] = asset;
            }
        }

        return asset;
    }

    private static string Normalize(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var trimmed = path.Replace('\\', '/').Trim('/');
        if (trimmed.Length == 0 || trimmed.Split('/').Contains(".."))
        {
            throw new ArgumentException("A resource path names a file below the resources folder: " + path, nameof(path));
        }

        return trimmed;
    }
}
