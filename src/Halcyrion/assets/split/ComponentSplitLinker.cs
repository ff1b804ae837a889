using Halcyrion.Engine;

namespace Halcyrion.AssetManager.Assets;

/// <summary>One stripped component of a template and the asset paths to put back into it, in its processor's order.</summary>
[Serializable]
public sealed class ComponentSplitLinker
{
    public Component? component;

    /// <summary>An empty path stands for no asset.</summary>
    public List<string>? linkAssets;
}
