namespace Halcyrion.Engine.Content;

/// <summary>
/// A stored scene: object trees side by side, whose references may cross from one tree to
/// another. <see cref="Instantiator.Instantiate(SceneAsset)"/> makes its roots in the active scene.
/// </summary>
public sealed class SceneAsset : EngineAsset
{
    internal SceneAsset(TemplateObject[] objects, EngineBundle source)
    {
        Objects = objects;
        Source = source;
    }

    internal TemplateObject[] Objects { get; }

    internal EngineBundle Source { get; }
}
