using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// Writes an atlas record with its pixels, as the game's atlas holder reads it: "textureRawData"
/// the ARGB32 bytes (rows from the bottom) as an array of numbers, "textureWidth",
/// "textureHeight", then "names", "rects" (objects "x", "y", "width", "height", in pixels) and
/// "pivots" (objects "x", "y"), one entry per sprite in atlas order.
/// </summary>
public static class SpriteAtlasWriter
{
    public static string Write(int width, int height, ReadOnlySpan<byte> argb, IReadOnlyList<(string Name, Rect Rect, Vector2 Pivot)> sprites)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(sprites);
        if (argb.Length != (long)width * height * 4)
        {
            throw new ArgumentException("A " + width + " x " + height + " atlas needs " + ((long)width * height * 4) + " bytes of ARGB32 pixels, not " + argb.Length + ".", nameof(argb));
        }

        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("textureRawData");
            foreach (var b in argb)
            {
                writer.WriteNumberValue(b);
            }

            writer.WriteEndArray();
            writer.WriteNumber("textureWidth", width);
            writer.WriteNumber("textureHeight", height);
            writer.WriteStartArray("names");
            foreach (var sprite in sprites)
            {
                writer.WriteStringValue(sprite.Name ?? throw new ArgumentException("A sprite needs a name.", nameof(sprites)));
            }

            writer.WriteEndArray();
            writer.WriteStartArray("rects");
            foreach (var (_, rect, _) in sprites)
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", rect.X);
                writer.WriteNumber("y", rect.Y);
                writer.WriteNumber("width", rect.Width);
                writer.WriteNumber("height", rect.Height);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("pivots");
            foreach (var (_, _, pivot) in sprites)
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", pivot.X);
                writer.WriteNumber("y", pivot.Y);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
