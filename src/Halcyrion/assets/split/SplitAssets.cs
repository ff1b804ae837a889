using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Reading the processors' asset lists.</summary>
internal static class SplitAssets
{
    /// <summary>Entry <paramref name="index"/> when it is a live <typeparamref name="T"/>; none past the end, for another kind or a released asset.</summary>
    public static T? At<T>(List<EngineAsset?>? assets, int index)
        where T : EngineAsset =>
        assets is not null && index < assets.Count && assets[index] is T asset && asset.IsAlive ? asset : null;
}
