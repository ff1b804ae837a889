using System.Globalization;
using System.Text.Json;

namespace Halcyrion.Content;

/// <summary>
/// Reads one object of a description, field by field, and refuses what it does not know: a
/// misspelt key would otherwise be ignored and its setting silently lost. Every failure names
/// the field by its path, for example bundles[2].assets[0].kind.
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

    public string? String(string name) => Take(name, JsonValueKind.String, "a string")?.GetString();

    public string RequiredString(string name) => String(name) is { Length: > 0 } text ? text : throw Fail(Child(name), "is required");

    public bool Bool(string name) => Take(name, JsonValueKind.True, "true or false")?.GetBoolean() ?? false;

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
        return items.Select((item, i) => item.ValueKind == JsonValueKind.String && item.GetString() is { Length: > 0 } text
            ? text
            : throw Fail(Child(name) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", "must be a non-empty string")).ToList();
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
            _read.Add(property.Name);
            yield return (property.Name, property.Value);
        }
    }

    /// <summary>Refuses any field that was not read: a misspelling or a field of another kind of entry.</summary>
    public void RefuseUnknown()
    {
        foreach (var property in _object.EnumerateObject())
        {
            if (!_read.Contains(property.Name))
            {
                throw Fail(Child(property.Name), "is not a field known here");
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
