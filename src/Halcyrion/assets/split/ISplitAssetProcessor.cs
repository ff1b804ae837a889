using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Puts assets that the content tools took out of a template back into one kind of component,
/// and the tools' opposite operations. The asset list is in the processor's own order; an
/// entry may be none, and a list shorter than that order reads as none past its end.
/// </summary>
public interface ISplitAssetProcessor<T>
    where T : class
{
    void SetAssets(T obj, List<EngineAsset?> assets);

    /// <summary>The component's assets in the processor's order; null when there is nothing to split.</summary>
    List<EngineAsset?>? GetAssets(T obj);

    void CleanAssets(T obj);
}
