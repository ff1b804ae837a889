using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Lets a processor of one component type be called with any component, as the restoring side holds them.</summary>
public sealed class MiddleProcesser<T> : ISplitAssetProcessor<Component>
    where T : Component
{
    public MiddleProcesser(ISplitAssetProcessor<T> realProcesser)
    {
        this.realProcesser = realProcesser ?? throw new ArgumentNullException(nameof(realProcesser));
    }

    public ISplitAssetProcessor<T> realProcesser { get; }

    public void SetAssets(Component obj, List<EngineAsset?> assets) => realProcesser.SetAssets((T)obj, assets);

    public List<EngineAsset?>? GetAssets(Component obj) => realProcesser.GetAssets((T)obj);

    public void CleanAssets(Component obj) => realProcesser.CleanAssets((T)obj);
}
