/*
 * Checks the three mesh-based effects of the game scene in two ways: by the particles alive in
 * their simulation buffers and by bright pixels in a screenshot. The scene runs for 60 frames in a
 * hidden window. Screen positions and particle counts are taken while the player still exists,
 * since they come from its camera and buffers; the screenshot is read after both are closed.
 */
using System.Numerics;
using Halcyrion.Demo;
using Halcyrion.Engine;
using Halcyrion.Engine.Window;
using Halcyrion.Particles;

namespace Halcyrion.Window.Tests;

public sealed class DemoMeshEffectsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("halcyrion-mesh-effects-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void GameScene_ShowsTheMeshEmitter_TheMeshTarget_AndTheSkinnedEmitterOnItsModel()
    {
        var screenshot = Path.Combine(_folder, "effects.png");
        Vector2[] centres;
        int[] alive;
        using (var player = new Player(new PlayerOptions { RootFolder = _folder }))
        {
            DemoScene.Register(player);
            player.LoadScene(DemoScene.Name);
            using var host = new WindowHost(player, new WindowOptions { Hidden = true });
            for (var i = 1; i <= 60; i++)
            {
                if (i == 60)
                {
                    host.RequestScreenshot(screenshot);
                }

                Assert.True(host.RunFrame());
            }

            // Single throws unless exactly one object has the component, so a missing or doubled
            // effects object fails here.
            var effects = player.SceneObjects.Select(o => o.GetComponent<DemoMeshEffects>()).Single(e => e is not null)!;
            centres = DemoMeshEffects.Places.Select(p => OnScreen(effects.Camera!, p)).ToArray();
            alive = new[] { "MeshEmitterEffect", "MeshTargetEffect", "SkinnedMeshEffect" }.Select(name => Alive(player, name)).ToArray();
        }

        Assert.All(alive, count => Assert.True(count > 500, string.Join(", ", alive) + " particles alive"));

        // Each effect lights many pixels around its place in full strength of one channel at least,
        // which the skinned model's own shading never reaches.
        var image = Png.Load(screenshot);
        foreach (var centre in centres)
        {
            var lit = 0;
            for (var y = (int)centre.Y - 50; y <= (int)centre.Y + 50; y++)
            {
                for (var x = (int)centre.X - 50; x <= (int)centre.X + 50; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    // The square around a centre has 101 by 101 pixels, 10201 in all, so the 400
                    // asked for below are about 4 percent of it.
                    lit += Math.Max(r, Math.Max(g, b)) >= 230 ? 1 : 0;
                }
            }

            Assert.True(lit > 400, lit + " lit pixels around " + centre);
        }
    }

    /// <summary>Where <paramref name="world"/> lands in the window, in pixels with rows from the top.</summary>
    private static Vector2 OnScreen(Engine.Rendering.Camera camera, Vector3 world)
    {
        // System.Numerics treats vectors as rows, so the view matrix stands left of the
        // projection; swapping them would give wrong positions. The result still has to be divided
        // by W.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToCameraMatrix * camera.ProjectionMatrix);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // The y axis is turned over because image rows count downwards: in a window of 1280 by
        // 720, (0, 0) lands at (640, 360), and y = 1 lands in row 0.
        return new Vector2((ndc.X + 1f) / 2f * camera.PixelWidth, (1f - ndc.Y) / 2f * camera.PixelHeight);
    }

    private static int Alive(Player player, string name)
    {
        var buffer = player.SceneObjects.Single(o => o.Name == name).GetComponent<ZEZUdavirezUystem>()!.particleData!;
        // Pairs the two buffers pixel by pixel and counts a particle as alive while its velocity
        // alpha is below its meta red. The comparison is strict, so a pixel with zero in both
        // isn't counted.
        return buffer.velocityBuffer_1.GetPixels().Zip(buffer.metaBuffer_1.GetPixels()).Count(p => p.First.A < p.Second.R);
    }
}
