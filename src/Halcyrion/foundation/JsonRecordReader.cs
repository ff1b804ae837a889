using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Halcyrion.Core;

/// <summary>
/// Overwrites a JSON record's fields from JSON text, key by key. A key the record lacks is
/// ignored and a field whose key is absent keeps its value, which is how records keep built-in
/// defaults. A nested record present in the object is filled in place; arrays and lists are
/// replaced. Text that is no JSON, holds invalid UTF-8, or has a value of the wrong kind fails
/// with <see cref="JsonException"/> and leaves every field as it was.
/// </summary>
/// <remarks>
/// The whole text is read into a list of field assignments first and applied only once all of
/// it was understood, so a failure half-way never leaves a record half changed.
/// </remarks>
internal static class JsonRecordReader
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static void Fill(HalcyJsonObject record, string json)
    {
        using var document = JsonDocument.Parse(json, Options);
        FillRoot(record, document.RootElement);
    }

    public static void Fill(HalcyJsonObject record, ReadOnlyMemory<byte> utf8)
    {
        // Files from editors often start with a byte-order mark, which the parser refuses.
        if (utf8.Span.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        using var document = JsonDocument.Parse(utf8, Options);
        FillRoot(record, document.RootElement);
    }

    private static void FillRoot(HalcyJsonObject record, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("A JSON record must be a JSON object, not " + root.ValueKind + ".");
        }

        var assignments = new List<Assignment>();
        ReadRecord(record, root, assignments);
        Apply(assignments);
    }

    private static void Apply(List<Assignment> assignments)
    {
        foreach (var (target, field, value) in assignments)
        {
            field.SetValue(target, value);
        }
    }

    // Nested records that already exist are filled in place, so their fields join the same list;
    // a nested record created here is new and stays unseen until its own assignment runs.
    private static void ReadRecord(object record, JsonElement json, List<Assignment> assignments)
    {
        var layout = JsonRecordLayout.Of(record.GetType());
        foreach (var property in json.EnumerateObject())
        {
            if (layout.TryGetField(NameOf(property), out var field))
            {
                var current = field.Field.GetValue(record);
                if (JsonRecordLayout.IsRecord(field.Type) && current is not null && property.Value.ValueKind == JsonValueKind.Object)
                {
                    ReadRecord(current, property.Value, assignments);
                    continue;
                }

                assignments.Add(new Assignment(record, field.Field, ReadValue(property.Value, field.Type, field.Name)));
            }
        }
    }

    private static string NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("A key of the JSON record is no valid UTF-8 text.", e);
        }
    }

    private static string? TextOf(JsonElement json, string key)
    {
        try
        {
            return json.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("The value of \"" + key + "\" is no valid UTF-8 text.", e);
        }
    }

    private static object? ReadValue(JsonElement json, Type type, string key)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? throw Mismatch(key, type, json) : null;
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? TextOf(json, key) : throw Mismatch(key, type, json);
        }

        if (type == typeof(bool))
        {
            return json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(key, type, json),
            };
        }

        if (type == typeof(int))
        {
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out var v) ? v : throw Mismatch(key, type, json);
        }

        if (type == typeof(uint))
        {
            return json.ValueKind == JsonValueKind.Number && json.TryGetUInt32(out var v) ? v : throw Mismatch(key, type, json);
        }

        if (type == typeof(long))
        {
            return json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var v) ? v : throw Mismatch(key, type, json);
        }

        if (type == typeof(float))
        {
            return (float)ReadFloatingPoint(json, key, type);
        }

        if (type == typeof(double))
        {
            return ReadFloatingPoint(json, key, type);
        }

        if (JsonRecordLayout.IsRecord(type))
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch(key, type, json);
            }

            var nested = Activator.CreateInstance(type)!;
            var inner = new List<Assignment>();
            ReadRecord(nested, json, inner);
            Apply(inner);
            return nested;
        }

        var element = JsonRecordLayout.ElementType(type) ?? throw new NotSupportedException("A JSON record cannot hold a " + type.Name + ".");
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(key, type, json);
        }

        var list = type.IsArray ? Array.CreateInstance(element, json.GetArrayLength()) : (IList)Activator.CreateInstance(type)!;
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var value = ReadValue(item, element, key);
            if (type.IsArray)
            {
                list[index++] = value;
            }
            else
            {
                list.Add(value);
            }
        }

        return list;
    }

    private static double ReadFloatingPoint(JsonElement json, string key, Type type)
    {
        if (json.ValueKind == JsonValueKind.Number)
        {
            return json.GetDouble();
        }

        // The writer's form of NaN and the infinities.
        if (json.ValueKind == JsonValueKind.String
            && double.TryParse(TextOf(json, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
            && !double.IsFinite(named))
        {
            return named;
        }

        throw Mismatch(key, type, json);
    }

    private static JsonException Mismatch(string key, Type type, JsonElement json) =>
        new("The value of \"" + key + "\" is " + json.ValueKind + " and cannot be read as " + type.Name + ".");

    private readonly record struct Assignment(object Target, FieldInfo Field, object? Value);
}
