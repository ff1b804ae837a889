using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Content;

/// <summary>
/// A sprite waiting for its texture. Payload:
///
///   string texture name (a texture asset of the same bundle)
///   4 f32 rectangle in the texture's pixels: x, y (lower corner), width, height
///   2 f32 pivot in the rectangle (0 to 1), f32 pixels per unit
/// </summary>
internal sealed class SpriteRecipe : DecodedAsset
{
    private string _texture = string.Empty;
    private Rect _rect;
    private Vector2 _pivot;
    private float _pixelsPerUnit;

    public static SpriteRecipe Read(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var recipe = new SpriteRecipe
        {
            _texture = reader.ReadString(),
            _rect = new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle()),
            _pivot = reader.ReadVector2(),
            _pixelsPerUnit = reader.ReadSingle(),
        };
        reader.ExpectEnd();
        return recipe;
    }

    public override EngineAsset? Complete(EngineBundle bundle, int index)
    {
        var texture = bundle.LoadAsset<Texture2D>(_texture);
        if (texture is null)
        {
            bundle.LogAssetError(index, "its texture [" + _texture + "] is not in the bundle");
            return null;
        }

        try
        {
            return bundle.Keep(index, new Sprite(texture, _rect, _pivot, _pixelsPerUnit));
        }
        catch (ArgumentOutOfRangeException)
        {
            bundle.LogAssetError(index, "its rectangle " + _rect + " does not lie inside its texture");
            return null;
        }
    }
}
