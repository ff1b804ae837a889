using System.Numerics;
using System.Text.Json;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Reads an atlas record in the engine serialiser's form: "textureRawData" an array of byte
/// values, "textureWidth" and "textureHeight" integers, "names" an array of strings, "rects" an
/// array of objects with "x", "y", "width", "height", "pivots" an array of objects with "x",
/// "y". Keys that are absent leave their field as it was; other keys are ignored. A value of the
/// wrong kind fails with <see cref="JsonException"/> or the element's own exception.
/// </summary>
internal static class SpriteJsonReader
{
    public static void Fill(SpriteJsonObject record, string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("An atlas record must be a JSON object, not " + root.ValueKind + ".");
        }

        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            switch (property.Name)
            {
                case "textureRawData":
                    record.textureRawData = value.ValueKind == JsonValueKind.Null ? null : value.EnumerateArray().Select(static b => b.GetByte()).ToArray();
                    break;
                case "textureWidth":
                    record.textureWidth = value.GetInt32();
                    break;
                case "textureHeight":
                    record.textureHeight = value.GetInt32();
                    break;
                case "names":
                    record.names = List(value, static e => e.GetString() ?? string.Empty);
                    break;
                case "rects":
                    record.rects = List(value, static e => new Rect(Float(e, "x"), Float(e, "y"), Float(e, "width"), Float(e, "height")));
                    break;
                case "pivots":
                    record.pivots = List(value, static e => new Vector2(Float(e, "x"), Float(e, "y")));
                    break;
            }
        }
    }

    private static List<T>? List<T>(JsonElement value, Func<JsonElement, T> item) =>
        value.ValueKind == JsonValueKind.Null ? null : value.EnumerateArray().Select(item).ToList();

    private static float Float(JsonElement obj, string key) =>
        obj.TryGetProperty(key, out var value) ? value.GetSingle() : 0f;
}
