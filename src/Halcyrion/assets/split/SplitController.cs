// assets/split/: the assets the content tools took out of components, and the processors that put them back.
// May use: the engine, foundation/ and the rest of assets/.

using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Left on a template by the content tools in place of the assets they took out of its
/// components. When the object is made, it loads each listed asset through the asset manager,
/// names its own object as the owner, and hands the assets to the component's processor.
/// </summary>
public sealed class SplitController : Component
{
    /// <summary>Restored in list order.</summary>
    public List<ComponentSplitLinker>? splitComponents;

    /// <summary>Carried for the content tools; nothing is applied from it.</summary>
    public List<MaterialSplitLinker>? splitMaterials;

    /// <summary>Puts every listed component's assets back.</summary>
    public void Bind()
    {
        foreach (var linker in splitComponents ?? [])
        {
            // A component the template no longer has leaves nothing to restore.
            if (linker?.component is not { IsAlive: true } component)
            {
                continue;
            }

            var processer = SplitProcesserConfig.Instance?.GetProcesser(component.GetType());
            if (processer is null)
            {
                continue;
            }

            var paths = linker.linkAssets ?? [];
            var assets = new List<EngineAsset?>(paths.Count);
            foreach (var path in paths)
            {
                assets.Add(string.IsNullOrEmpty(path) ? null : AssetManager.Instance.Load(path)?.Require<EngineAsset>(SceneObject));
            }

            processer.SetAssets(component, assets);
        }
    }

    /// <summary>The content tools' side; nothing at run time.</summary>
    public void Split()
    {
    }

    protected override void Awake() => Bind();
}
