using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Legacy animation: entry 0 the default clip, then every clip of the component under its own name.</summary>
public sealed class SplitAnimation : ISplitAssetProcessor<Animation>
{
    public void SetAssets(Animation obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var i = 1; i < (assets?.Count ?? 0); i++)
        {
            // A clip that did not load has no name to be added under; it is left out.
            if (SplitAssets.At<AnimationClip>(assets, i) is { } clip)
            {
                obj.AddClip(clip, clip.Name);
            }
        }

        obj.Clip = SplitAssets.At<AnimationClip>(assets, 0);
    }

    public List<EngineAsset?>? GetAssets(Animation obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var assets = new List<EngineAsset?> { obj.Clip };
        foreach (var name in GetClipNames(obj))
        {
            assets.Add(obj.GetClip(name));
        }

        return assets;
    }

    public void CleanAssets(Animation obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var name in GetClipNames(obj))
        {
            obj.RemoveClip(name);
        }

        obj.Clip = null;
    }

    /// <summary>The names of the component's animation states, in their order.</summary>
    public List<string> GetClipNames(Animation obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.States.Select(static s => s.Name).ToList();
    }
}
