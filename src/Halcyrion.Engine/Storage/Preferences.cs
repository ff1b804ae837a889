/*
 * Keeps two in-memory dictionaries, one for strings and one for integers, filled once from the
 * JSON file by the constructor. Getters and setters then work on memory under one lock and do no
 * disk work. Changes set a dirty flag, which Save tests and clears before handing a serialized
 * snapshot to AtomicFile.
 */
using System.Text.Json;

namespace Halcyrion.Engine.Storage;

/// <summary>
/// The key-value preferences store: strings and integers by key, kept in memory and written
/// to one JSON file by <see cref="Save"/> and when the player quits. The file is replaced
/// atomically, so a crash while saving leaves the previous settings intact.
/// Layout: {"strings":{key:text,...},"ints":{key:number,...}}.
/// </summary>
public sealed class Preferences
{
    /// <summary>
    /// Guards both dictionaries and the dirty flag, which have to change together.
    /// </summary>
    private readonly object _lock = new();
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private bool _dirty;

    internal Preferences(string path)
    {
        FilePath = path;
        Load();
    }

    /// <summary>Where the store is saved.</summary>
    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // Looks among the strings only and converts nothing: after SetInt("level", 3),
            // GetString("level", "none") returns "none".
            return _strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            // Setting a key as one type removes it from the other, so the newest call decides the
            // type and the key isn't written to both JSON sections.
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            return _strings.ContainsKey(key) || _ints.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // The single | runs both removals; || would skip the integers once a string was
            // removed. Deleting an absent key leaves the flag as it was, so it causes no write.
            _dirty |= _strings.Remove(key) | _ints.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            // The count has to be taken before the clears, or it would be zero and the deletion
            // would not be saved.
            _dirty |= _strings.Count + _ints.Count > 0;
            _strings.Clear();
            _ints.Clear();
        }
    }

    /// <summary>Writes the store to its file when anything changed since the last save.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_lock)
        {
            if (!_dirty)
            {
                return;
            }

            // The snapshot is built under the lock, since a change during enumeration would throw;
            // the disk write comes after release, so getters don't wait for it.
            bytes = Serialize();
            _dirty = false;
        }

        // AtomicFile doesn't create a missing folder, so it has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.WriteAllBytes(FilePath, bytes);
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its last bytes into the buffer, so this block must close
        // before ToArray.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in _strings)
            {
                writer.WriteString(key, value);
            }

            writer.WriteEndObject();
            writer.WriteStartObject("ints");
            foreach (var (key, value) in _ints)
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Fills the dictionaries directly instead of through the setters, so a freshly loaded store
    /// isn't dirty.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            // Malformed JSON throws here, before any entry is stored, so the store starts empty.
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.TryGetProperty("strings", out var strings) && strings.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in strings.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.String)
                    {
                        _strings[entry.Name] = entry.Value.GetString()!;
                    }
                }
            }

            if (document.RootElement.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in ints.EnumerateObject())
                {
                    // A number that doesn't fit an int, such as 3000000000 or 1.5, is skipped.
                    if (entry.Value.TryGetInt32(out var number))
                    {
                        _ints[entry.Name] = number;
                    }
                }
            }
        }
        catch (JsonException exception)
        {
            // An unreadable store is a lost settings file, not a reason to stop the game.
            EngineLog.Warning("Preferences file \"" + FilePath + "\" is unreadable and was ignored: " + exception.Message);
        }
    }
}
