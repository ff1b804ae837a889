using System.Numerics;
using System.Text;
using Halcyrion.Core;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// An atlas carried as a JSON record with its pixels: reading it builds the texture and drops
/// the raw bytes. Each sprite is cut on first use and kept.
/// </summary>
/// <remarks>
/// Byte arrays, rectangles and vectors are not kinds the base record reads, so this record reads
/// its own keys in the engine serialiser's form (<see cref="SpriteJsonReader"/>). Write it with
/// the content tools' atlas writer; the base <see cref="HalcyJsonObject.ToJson"/> cannot.
/// </remarks>
public sealed class SpriteJsonObject : HalcyJsonObject
{
    private readonly SpriteAtlas _atlas = new();

    [NonSerialized]
    public Texture2D? mainTexture;

    /// <summary>ARGB32 pixels, rows from the bottom; none once the texture is built.</summary>
    public byte[]? textureRawData;

    public int textureWidth;

    public int textureHeight;

    public List<string>? names;

    /// <summary>Parallel to <see cref="names"/>, in pixels.</summary>
    public List<Rect>? rects;

    /// <summary>Carried; sprites are pivoted at their lower-left corner.</summary>
    public List<Vector2>? pivots;

    /// <summary>Overwrites the fields present in the UTF-8 JSON, then builds the texture.</summary>
    public new void FromBytes(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        FromJson(Encoding.UTF8.GetString(input));
    }

    /// <summary>
    /// Overwrites the fields present in the JSON, then builds the texture. Fails with a
    /// <see cref="System.Text.Json.JsonException"/> when the text is no atlas record and with an
    /// <see cref="ArgumentException"/> when the raw data does not fit the size; either leaves the record as it was.
    /// </summary>
    public new void FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var read = SpriteJsonReader.Read(this, json);
        var texture = BuildTexture(read.RawData ?? [], read.Width, read.Height);
        (textureWidth, textureHeight, names, rects, pivots) = (read.Width, read.Height, read.Names, read.Rects, read.Pivots);
        mainTexture = texture;
        textureRawData = null;
    }

    /// <summary>The sprite named <paramref name="name"/> in any letter case, or none when it is not listed.</summary>
    public Sprite? GetBySpriteName(string name) => _atlas.GetBySpriteName(name, names, rects, mainTexture);

    public List<Sprite?> LoadAll() => _atlas.LoadAll(names, rects, mainTexture);

    public void Optimize() => _atlas.Optimize(names);

    // The raw data's length is checked before the texture is made: a record that only claims a
    // large size must not cost the texture's memory.
    private static Texture2D BuildTexture(byte[] raw, int width, int height)
    {
        if (width < 1 || height < 1 || raw.Length != (long)width * height * 4)
        {
            throw new ArgumentException("A " + width + " x " + height + " ARGB32 texture needs "
                + ((long)Math.Max(width, 0) * Math.Max(height, 0) * 4) + " bytes of raw data, not " + raw.Length + ".");
        }

        var texture = new Texture2D(width, height);
        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            var p = i * 4;
            texture.Pixels[i] = new Color32(raw[p + 1], raw[p + 2], raw[p + 3], raw[p]);
        }

        return texture;
    }
}
