/*
 * Puts an image's single asset back, reports it or clears it; SplitController.Bind calls SetAssets
 * when the template's object awakes.
 */
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>User-interface image: entry 0 the sprite, or a texture shown whole.</summary>
public sealed class SplitImage : ISplitAssetProcessor<Image>
{
    public void SetAssets(Image obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // Read as EngineAsset, not Sprite, because At would turn a texture into null before
        // AsSprite could see it.
        obj.Sprite = Core.Extension.AsSprite(SplitAssets.At<EngineAsset>(assets, 0));
    }

    public List<EngineAsset?>? GetAssets(Image obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return [obj.Sprite];
    }

    public void CleanAssets(Image obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Sprite = null;
    }
}
