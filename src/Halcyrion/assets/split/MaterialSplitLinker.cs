using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Texture paths of a template's material, as the content tools recorded them; nothing restores them at run time.</summary>
[Serializable]
public sealed class MaterialSplitLinker
{
    public Material? material;

    public List<string>? propertyNames;

    /// <summary>Parallel to <see cref="propertyNames"/>.</summary>
    public List<string>? texturePaths;
}
