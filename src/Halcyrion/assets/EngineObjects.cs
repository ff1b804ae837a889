using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The engine's liveness test for any object the game may hand in as an owner: a destroyed
/// scene object or component and a released asset count as none, exactly like a missing one.
/// Any other object is alive for as long as something holds it.
/// </summary>
internal static class EngineObjects
{
    public static bool IsAlive(object? obj) => obj switch
    {
        null => false,
        SceneObject sceneObject => sceneObject.IsAlive,
        Component component => component.IsAlive,
        EngineAsset asset => asset.IsAlive,
        _ => true,
    };
}
