/*
 * Restores, reports and clears a skinned renderer's mesh, sharing with SplitMeshFilter the rule
 * for which meshes can be split.
 */
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Skinned mesh renderer: entry 0 the shared mesh.</summary>
public sealed class SplitSkinnedMeshRenderer : ISplitAssetProcessor<SkinnedMeshRenderer>
{
    public void SetAssets(SkinnedMeshRenderer obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SharedMesh = SplitAssets.At<Mesh>(assets, 0);
    }

    public List<EngineAsset?>? GetAssets(SkinnedMeshRenderer obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // A missing, released or unnamed mesh gives null, not a list holding null, which tells the
        // caller there is nothing to split.
        return SplitMeshFilter.SplittableMesh(obj.SharedMesh);
    }

    public void CleanAssets(SkinnedMeshRenderer obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.SharedMesh = null;
    }
}
