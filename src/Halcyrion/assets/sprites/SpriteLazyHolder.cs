using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// An atlas stored in a bundle as names and rectangles only; the game sets its texture after
/// loading it, before asking for sprites. Each sprite is cut on first use and kept.
/// </summary>
public sealed class SpriteLazyHolder : DataAsset
{
    private readonly SpriteAtlas _atlas = new();

    public List<string>? names;

    /// <summary>Parallel to <see cref="names"/>, in pixels.</summary>
    public List<Rect>? rects;

    /// <summary>Carried; sprites are pivoted at their lower-left corner.</summary>
    public List<Vector2>? pivots;

    /// <summary>Set by the game; not stored.</summary>
    [NonSerialized]
    public Texture2D? mainTexture;

    /// <summary>The sprite named <paramref name="name"/> in any letter case, or none when it is not listed.</summary>
    public Sprite? GetBySpriteName(string name) => _atlas.GetBySpriteName(name, names, rects, mainTexture);

    public List<Sprite?> LoadAll() => _atlas.LoadAll(names, rects, mainTexture);

    public void Optimize() => _atlas.Optimize(names);
}
