namespace Halcyrion.Engine.Content;

/// <summary>
/// A stored object tree with components ("prefab"). It is only a description: make live
/// objects from it with <see cref="Instantiator.Instantiate(PrefabAsset, Transform)"/>, which
/// also resolves its references to assets then.
/// </summary>
public sealed class PrefabAsset : EngineAsset
{
    internal PrefabAsset(TemplateObject[] objects, EngineBundle source)
    {
        Objects = objects;
        Source = source;
    }

    internal TemplateObject[] Objects { get; }

    /// <summary>The bundle the template was loaded from, which its same-bundle references name.</summary>
    internal EngineBundle Source { get; }
}
