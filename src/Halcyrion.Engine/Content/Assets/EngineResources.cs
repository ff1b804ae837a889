using System.Runtime.CompilerServices;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Assets by resource path, per player: what the game or a test registered under the path, or
/// else a text file "{path}.txt", "{path}.json" or "{path}.bytes" in the "Resources" folder of
/// the player's data folder, loaded as a <see cref="TextAsset"/> once and kept while alive.
/// Paths compare ignoring case and use "/" between folders.
/// </summary>
public static class EngineResources
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes"];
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

        if (!type.IsAssignableFrom(typeof(TextAsset)))
        {
            return null;
        }

        var files = ShelfOf(FromFiles, player);
        return Find(files, key, type) ?? LoadTextFile(files, key);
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
