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

    /// <summary>Overwrites the fields present in the JSON, then builds the texture.</summary>
    public new void FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        SpriteJsonReader.Fill(this, json);
        BuildTexture();
    }

    /// <summary>The sprite named <paramref name="name"/> in any letter case, or none when it is not listed.</summary>
    public Sprite? GetBySpriteName(string name) => _atlas.GetBySpriteName(name, names, rects, mainTexture);

    public List<Sprite?> LoadAll() => _atlas.LoadAll(names, rects, mainTexture);

    public void Optimize() => _atlas.Optimize(names);

    private void BuildTexture()
    {
        var raw = textureRawData ?? [];
        var texture = new Texture2D(textureWidth, textureHeight);
        if (raw.Length != (long)texture.Pixels.Length * 4)
        {
            throw new ArgumentException("A " + textureWidth + " x " + textureHeight + " ARGB32 texture needs "
                + ((long)texture.Pixels.Length * 4) + " bytes of raw data, not " + raw.Length + ".");
        }

        for (var i = 0; i < texture.Pixels.Length; i++)
        {
            var p = i * 4;
            texture.Pixels[i] = new Color32(raw[p + 1], raw[p + 2], raw[p + 3], raw[p]);
        }

        mainTexture = texture;
        textureRawData = null;
    }
}
