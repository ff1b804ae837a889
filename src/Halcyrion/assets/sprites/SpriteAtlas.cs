// assets/sprites/: sprite atlases: named rectangles of one texture, read from JSON, made into sprites on demand.
// May use: the engine, foundation/ and the rest of assets/.

using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// What both atlas holders share: named rectangles of one texture, turned into sprites the
/// first time a name is asked for. Names compare with the invariant culture's lower case, so
/// the answer does not depend on the device's language.
/// </summary>
internal sealed class SpriteAtlas
{
    private readonly Dictionary<int, Sprite> _cachedSprites = new();
    private readonly Dictionary<string, int> _optimizeDict = new(StringComparer.Ordinal);
    private bool _is_optimize;

    public void Optimize(List<string>? names)
    {
        if (_is_optimize || names is null)
        {
            return;
        }

        _is_optimize = true;
        for (var i = 0; i < names.Count; i++)
        {
            // A name that repeats under case folding keeps its last place.
            _optimizeDict[Fold(names[i])] = i;
        }
    }

    public Sprite? GetBySpriteName(string name, List<string>? names, List<Rect>? rects, Texture2D? mainTexture)
    {
        ArgumentNullException.ThrowIfNull(name);
        Optimize(names);
        if (!_optimizeDict.TryGetValue(Fold(name), out var index))
        {
            return null;
        }

        if (_cachedSprites.TryGetValue(index, out var cached))
        {
            return cached;
        }

        // Pivot at the rectangle's lower-left corner, whatever the atlas records.
        var sprite = new Sprite(mainTexture!, rects![index], Vector2.Zero);
        _cachedSprites[index] = sprite;
        return sprite;
    }

    public List<Sprite?> LoadAll(List<string>? names, List<Rect>? rects, Texture2D? mainTexture)
    {
        if (names is null)
        {
            throw new InvalidOperationException("The atlas has no names to load.");
        }

        return names.ConvertAll(n => GetBySpriteName(n, names, rects, mainTexture));
    }

    private static string Fold(string name) => (name ?? string.Empty).ToLowerInvariant();
}
