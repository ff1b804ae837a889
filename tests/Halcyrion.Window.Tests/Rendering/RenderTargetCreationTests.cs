/*
 * Checks that creating a render texture inside a component's Update does not divert the window's
 * own drawing in that frame. A red cube fills the camera's view, TargetMaker creates its texture
 * while the single frame runs, and the screenshot of that frame must still show the cube.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class RenderTargetCreationTests
{
    [Fact]
    public void RenderTexture_CreatedInAFramesUpdate_LeavesTheWindowsDrawingAndScreenshotInTheWindow()
    {
        using var window = new GpuWindow();
        var camera = new SceneObject(window.Player, "camera").AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize) = (true, 1f);
        var cube = new SceneObject(window.Player, "cube");
        // The view is 2 units high and under 3 wide, so a cube of side 4 covers it completely.
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        var mesh = MeshPrimitives.Cube(4f);
        cube.AddComponent<MeshFilter>().SharedMesh = mesh;
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Add("""
            @shader "Tests/RedCube"
            @pass
            @cull Off
            @fragment
            out vec4 color;
            void main() { color = vec4(1.0, 0.0, 0.0, 1.0); }
            """, "red-cube"));
        var maker = new SceneObject(window.Player, "maker").AddComponent<TargetMaker>();
        var shot = Path.Combine(Path.GetTempPath(), "halcyrion-target-" + Guid.NewGuid().ToString("N") + ".png");
        // Requested before the frame runs, so that this same frame is the one saved.
        window.Host.RequestScreenshot(shot);

        Assert.True(window.Host.RunFrame());

        var image = Png.Load(shot);
        File.Delete(shot);
        Assert.True(maker.Made!.IsCreated());
        // The middle of the 320 by 240 window.
        Assert.Equal((255, 0, 0), (image[160, 120].R, image[160, 120].G, image[160, 120].B));
        maker.Made.Release();
        mesh.Release();
    }

    // Creates a render texture (with a depth buffer) on the GPU in its first update, as a particle system's capture does.
    private sealed class TargetMaker : Component
    {
        public RenderTexture? Made { get; private set; }

        protected internal override void Update()
        {
            // Creates the texture once, however many updates follow.
            if (Made is null)
            {
                Made = new RenderTexture(16, 16, 16, RenderTextureFormat.ARGBFloat);
                Made.Create();
            }
        }
    }
}
