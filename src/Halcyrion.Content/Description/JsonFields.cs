using System.Globalization;
using System.Text.Json;

namespace Halcyrion.Content;

/// <summary>
/// Reads one object of a description, field by field, and refuses what it does not know: a
/// misspelt key would otherwise be ignored and its setting silently lost. Every failure names
/// the field by its path, for example bundles[2].assets[0].kind. Text that is no valid UTF-8
/// fails like any other bad value, and a path (<see cref="PathString"/>) may hold no NUL.
/// </summary>
internal sealed class JsonFields
{
    private readonly JsonElement _object;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    public JsonFields(JsonElement element, string path)
    {
        Path = path;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fail(path, "must be an object");
        }

        _object = element;
    }

    public string Path { get; }

    public static ContentPackException Fail(string path, string message) => new((path.Length == 0 ? "the description" : path) + ": " + message + ".");

    public string Child(string name) => Path.Length == 0 ? name : Path + "." + name;

    public bool Has(string name) => _object.TryGetProperty(name, out _);

    public string? String(string name) => Take(name, JsonValueKind.String, "a string") is { } element ? Text(element, Child(name)) : null;

    /// <summary>A string that names a file or folder: a NUL would end the path early on one system and fail on another.</summary>
    public string? PathString(string name)
    {
        var text = String(name);
        return text is not null && text.Contains('\0', StringComparison.Ordinal) ? throw Fail(Child(name), "must be a path without NUL characters") : text;
    }

    /// <summary>
    /// Opens the file the field names, relative to <paramref name="folder"/>, for reading; null
    /// when the field is absent. A file that is missing or cannot be read fails naming the field.
    /// </summary>
    public FileStream? OpenFile(string name, string folder)
    {
        if (PathString(name) is not { } relative)
        {
            return null;
        }

        if (relative.Length == 0)
        {
            throw Fail(Child(name), "must name a file");
        }

        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, relative));
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        }
        catch (Exception exception) when (exception is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fail(Child(name), "no such file " + path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Fail(Child(name), "cannot be read (" + path + "): " + exception.Message.TrimEnd('.'));
        }
    }

    /// <summary>The element's text; one that is no valid UTF-8 fails naming <paramref name="path"/>.</summary>
    public static string Text(JsonElement element, string path)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw Fail(path, "is not valid UTF-8 text");
        }
    }

    /// <summary>The property's name; one that is no valid UTF-8 fails naming the object that holds it.</summary>
    public static string Name(JsonProperty property, string path)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            throw Fail(path, "has a field whose name is not valid UTF-8 text");
        }
    }

    public string RequiredString(string name) => String(name) is { Length: > 0 } text ? text : throw Fail(Child(name), "is required");

    public bool Bool(string name) => OptionalBool(name) ?? false;

    /// <summary>True or false; null when the field is absent or null.</summary>
    public bool? OptionalBool(string name) => Take(name, JsonValueKind.True, "true or false")?.GetBoolean();

    public float? Single(string name) => Take(name, JsonValueKind.Number, "a number")?.GetSingle();

    public uint? UInt32(string name) => Take(name, JsonValueKind.Number, "a whole number") is { } element
        ? element.TryGetUInt32(out var value) ? value : throw Fail(Child(name), "must be a whole number from 0 to " + uint.MaxValue.ToString(CultureInfo.InvariantCulture))
        : null;

    public long? Int64(string name) => Take(name, JsonValueKind.Number, "a whole number") is { } element
        ? element.TryGetInt64(out var value) ? value : throw Fail(Child(name), "must be a whole 64-bit number")
        : null;

    public JsonFields? Object(string name) => Take(name, JsonValueKind.Object, "an object") is { } element ? new JsonFields(element, Child(name)) : null;

    public IReadOnlyList<JsonElement> Array(string name) =>
        Take(name, JsonValueKind.Array, "an array") is { } element ? element.EnumerateArray().ToList() : [];

    public IReadOnlyList<string> Strings(string name)
    {
        var items = Array(name);
        return items.Select((item, i) =>
        {
            var path = Child(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
            return item.ValueKind == JsonValueKind.String && Text(item, path) is { Length: > 0 } text ? text : throw Fail(path, "must be a non-empty string");
        }).ToList();
    }

    public float[]? Floats(string name, int count)
    {
        var what = "an array of " + count.ToString(CultureInfo.InvariantCulture) + " numbers";
        var items = Take(name, JsonValueKind.Array, what) is { } element ? element.EnumerateArray().ToList() : null;
        if (items is null)
        {
            return null;
        }

        if (items.Count != count || items.Exists(i => i.ValueKind != JsonValueKind.Number))
        {
            throw Fail(Child(name), "must be " + what);
        }

        return items.Select(i => i.GetSingle()).ToArray();
    }

    /// <summary>The object's own fields, each with its value, for objects keyed by name.</summary>
    public IEnumerable<(string Name, JsonElement Value)> All()
    {
        foreach (var property in _object.EnumerateObject())
        {
            var name = Name(property, Path);
            _read.Add(name);
            yield return (name, property.Value);
        }
    }

    /// <summary>Refuses any field that was not read: a misspelling or a field of another kind of entry.</summary>
    public void RefuseUnknown()
    {
        foreach (var property in _object.EnumerateObject())
        {
            var name = Name(property, Path);
            if (!_read.Contains(name))
            {
                throw Fail(Child(name), "is not a field known here");
            }
        }
    }

    private JsonElement? Take(string name, JsonValueKind kind, string what)
    {
        _read.Add(name);
        if (!_object.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        var fits = kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == kind;
        if (!fits)
        {
            throw Fail(Child(name), "must be " + what);
        }

        return value;
    }
}
