using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>A processor of a derived component type that hands the component on to the processor of its base type.</summary>
public sealed class MiddleProcesser<T, B> : ISplitAssetProcessor<T>
    where T : B
    where B : Component
{
    public MiddleProcesser(ISplitAssetProcessor<B> realProcesser)
    {
        this.realProcesser = realProcesser ?? throw new ArgumentNullException(nameof(realProcesser));
    }

    public ISplitAssetProcessor<B> realProcesser { get; }

    public void SetAssets(T obj, List<EngineAsset?> assets) => realProcesser.SetAssets(obj, assets);

    public List<EngineAsset?>? GetAssets(T obj) => realProcesser.GetAssets(obj);

    public void CleanAssets(T obj) => realProcesser.CleanAssets(obj);
}
