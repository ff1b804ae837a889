using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>User-interface raw image: entry 0 a texture, or a sprite whose texture and area it takes.</summary>
public sealed class SplitRawImage : ISplitAssetProcessor<RawImage>
{
    public void SetAssets(RawImage obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (SplitAssets.At<Sprite>(assets, 0) is { } sprite)
        {
            // The sprite's inner area in texture coordinates; the player's sprites have no
            // borders, so that is their whole rectangle.
            var texture = sprite.Texture;
            obj.Texture = texture;
            obj.UvRect = new Rect(
                sprite.Rect.X / texture.Width,
                sprite.Rect.Y / texture.Height,
                sprite.Rect.Width / texture.Width,
                sprite.Rect.Height / texture.Height);
            return;
        }

        obj.Texture = SplitAssets.At<Texture2D>(assets, 0);
    }

    public List<EngineAsset?>? GetAssets(RawImage obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return [obj.Texture];
    }

    public void CleanAssets(RawImage obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Texture = null;
    }
}
