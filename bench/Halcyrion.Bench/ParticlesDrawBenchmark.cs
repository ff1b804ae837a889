using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Bench;

/// <summary>
/// Frames per second drawing 65,536 living particles as points over the same drawn as triangles
/// (a camera rendering the holder meshes into a 640 × 480 texture, waited for until the GPU has
/// finished). Reported for the record: it says what a particle type costs, not a goal.
/// </summary>
internal sealed class ParticlesDrawBenchmark : IBenchmark
{
    public string Name => "particles-draw";

    public double Run() => HiddenWindow.Run(Compare);

    private static double Compare(Player player, GpuDevice device)
    {
        var points = Effect(player, ParticleType.Point, layer: 1);
        var triangles = Effect(player, ParticleType.Triangle, layer: 2);

        // Every particle born at once and long-lived, so both draws place all 65,536.
        player.RunFrames(5, 1f / 60f);
        var target = new RenderTexture(640, 480, 24);
        var camera = new SceneObject(player, "Bench camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.TargetTexture = target;
        var ratio = Measure.Ratio(
            () => Draw(device, camera, layer: 1),
            () => Draw(device, camera, layer: 2),
            iterations: 2,
            rounds: 11);
        points.SceneObject.SetActive(false);
        triangles.SceneObject.SetActive(false);
        target.Release();
        return ratio;
    }

    private static void Draw(GpuDevice device, Camera camera, int layer)
    {
        camera.CullingMask = 1 << layer;
        camera.Render();
        device.Gl.Finish();
    }

    private static ZEZUdavirezUystem Effect(Player player, ParticleType type, int layer)
    {
        var obj = new SceneObject(player, type + " effect") { Layer = layer };
        obj.SetActive(false);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        system.particleType = type;
        system.startLifetime.value1 = 1000f;
        system.startSpeed.value1 = 0.5f;
        system.Emit(65536);
        obj.SetActive(true);
        return system;
    }
}
