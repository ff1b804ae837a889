/*
 * Restores, lists and clears an animator's two assets; SplitController.Bind reaches SetAssets
 * through an adapter from SplitProcesserConfig, and GetAssets must keep the same entry order.
 */
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Animator: entry 0 the controller, entry 1 the avatar.</summary>
public sealed class SplitAnimator : ISplitAssetProcessor<Animator>
{
    public void SetAssets(Animator obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // An entry that is absent, released or of another kind reads as null, so a list of one
        // path clears the avatar.
        obj.Controller = SplitAssets.At<AnimatorController>(assets, 0);
        obj.Avatar = SplitAssets.At<Avatar>(assets, 1);
    }

    public List<EngineAsset?>? GetAssets(Animator obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return [obj.Controller, obj.Avatar];
    }

    public void CleanAssets(Animator obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Controller = null;
        obj.Avatar = null;
    }
}
