using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Mesh filter: entry 0 the shared mesh.</summary>
public sealed class SplitMeshFilter : ISplitAssetProcessor<MeshFilter>
{
    public void SetAssets(MeshFilter obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SharedMesh = SplitAssets.At<Mesh>(assets, 0);
    }

    public List<EngineAsset?>? GetAssets(MeshFilter obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return SplittableMesh(obj.SharedMesh);
    }

    public void CleanAssets(MeshFilter obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SharedMesh = null;
    }

    /// <summary>A mesh without a name has no asset path to be loaded back by: nothing to split.</summary>
    internal static List<EngineAsset?>? SplittableMesh(Mesh? mesh) =>
        EngineAsset.Alive(mesh) && !string.IsNullOrEmpty(mesh!.Name) ? [mesh] : null;
}
