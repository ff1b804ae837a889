using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Halcyrion.Core;

/// <summary>
/// Overwrites a JSON record's fields from JSON text, key by key. A key the record lacks is
/// ignored and a field whose key is absent keeps its value, which is how records keep built-in
/// defaults. A nested record present in the object is filled in place; arrays and lists are
/// replaced. A value of the wrong kind fails with <see cref="JsonException"/>.
/// </summary>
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

        FillRecord(record, root);
    }

    private static void FillRecord(object record, JsonElement json)
    {
        var layout = JsonRecordLayout.Of(record.GetType());
        foreach (var property in json.EnumerateObject())
        {
            if (layout.TryGetField(property.Name, out var field))
            {
                var value = ReadValue(property.Value, field.Type, field.Field.GetValue(record), field.Name);
                field.Field.SetValue(record, value);
            }
        }
    }

    private static object? ReadValue(JsonElement json, Type type, object? current, string key)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? throw Mismatch(key, type, json) : null;
        }

        if (type == typeof(string))
        {
            return json.ValueKind == JsonValueKind.String ? json.GetString() : throw Mismatch(key, type, json);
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

            var nested = current ?? Activator.CreateInstance(type)!;
            FillRecord(nested, json);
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
            var value = ReadValue(item, element, null, key);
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
            && double.TryParse(json.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
            && !double.IsFinite(named))
        {
            return named;
        }

        throw Mismatch(key, type, json);
    }

    private static JsonException Mismatch(string key, Type type, JsonElement json) =>
        new("The value of \"" + key + "\" is " + json.ValueKind + " and cannot be read as " + type.Name + ".");
}
