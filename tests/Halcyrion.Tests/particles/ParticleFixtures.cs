using Halcyrion.Engine;
using Halcyrion.Particles;

namespace Halcyrion.Tests.Particles;

/// <summary>Particle systems on a player driven by the virtual clock, configured before they wake.</summary>
internal static class ParticleFixtures
{
    public static ZEZUdavirezUystem AddSystem(this TestPlayer test, Action<ZEZUdavirezUystem>? configure = null, string name = "Effect")
    {
        var obj = new SceneObject(test.Player, name);
        obj.SetActive(false);
        var system = obj.AddComponent<ZEZUdavirezUystem>();

        // Small buffers keep the holder meshes cheap; tests that need the default size say so.
        system.bufferWidth = 16;
        system.bufferHeight = 16;
        configure?.Invoke(system);
        obj.SetActive(true);
        return system;
    }
}
