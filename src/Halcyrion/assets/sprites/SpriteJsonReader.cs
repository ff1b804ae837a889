using System.Numerics;
using System.Text.Json;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Reads an atlas record in the engine serialiser's form: "textureRawData" an array of byte
/// values, "textureWidth" and "textureHeight" integers, "names" an array of strings, "rects" an
/// array of objects with "x", "y", "width", "height", "pivots" an array of objects with "x",
/// "y". Keys that are absent leave their field as it was; other keys are ignored. Text that is
/// no JSON or holds a value of the wrong kind fails with <see cref="JsonException"/>.
/// </summary>
/// <remarks>
/// The values are read into a <see cref="SpriteJsonReader.Values"/> first and given to the
/// record only when all of them were understood, so a failure leaves the record as it was.
/// </remarks>
internal static class SpriteJsonReader
{
    public static Values Read(SpriteJsonObject record, string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("An atlas record must be a JSON object, not " + root.ValueKind + ".");
        }

        var values = new Values(record.textureRawData, record.textureWidth, record.textureHeight, record.names, record.rects, record.pivots);
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            values = property.Name switch
            {
                "textureRawData" => values with { RawData = Bytes(value) },
                "textureWidth" => values with { Width = Int(value, "textureWidth") },
                "textureHeight" => values with { Height = Int(value, "textureHeight") },
                "names" => values with { Names = List(value, "names", static e => Text(e) ?? string.Empty) },
                "rects" => values with { Rects = List(value, "rects", static e => new Rect(Float(e, "x"), Float(e, "y"), Float(e, "width"), Float(e, "height"))) },
                "pivots" => values with { Pivots = List(value, "pivots", static e => new Vector2(Float(e, "x"), Float(e, "y"))) },
                _ => values,
            };
        }

        return values;
    }

    private static byte[]? Bytes(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // Each element takes at least two bytes of the text, so the array is no larger than the input.
        var bytes = new byte[Kind(value, JsonValueKind.Array, "textureRawData").GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            bytes[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetByte(out var b) ? b : throw Mismatch("textureRawData", item);
        }

        return bytes;
    }

    private static int Int(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var v) ? v : throw Mismatch(key, value);

    private static List<T>? List<T>(JsonElement value, string key, Func<JsonElement, T> item) =>
        value.ValueKind == JsonValueKind.Null ? null : Kind(value, JsonValueKind.Array, key).EnumerateArray().Select(item).ToList();

    private static string? Text(JsonElement value)
    {
        if (value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
        {
            throw Mismatch("names", value);
        }

        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("A name of the atlas record is no valid UTF-8 text.", e);
        }
    }

    private static float Float(JsonElement obj, string key)
    {
        if (Kind(obj, JsonValueKind.Object, key).TryGetProperty(key, out var value))
        {
            return value.ValueKind == JsonValueKind.Number ? value.GetSingle() : throw Mismatch(key, value);
        }

        return 0f;
    }

    private static JsonElement Kind(JsonElement value, JsonValueKind kind, string key) =>
        value.ValueKind == kind ? value : throw Mismatch(key, value);

    private static JsonException Mismatch(string key, JsonElement value) =>
        new("The atlas record's \"" + key + "\" holds a " + value.ValueKind + " it cannot read.");

    /// <summary>The record's fields as read, not yet given to the record.</summary>
    internal readonly record struct Values(byte[]? RawData, int Width, int Height, List<string>? Names, List<Rect>? Rects, List<Vector2>? Pivots);
}
