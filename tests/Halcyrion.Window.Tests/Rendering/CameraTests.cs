/*
 * Checks what cameras draw: large and point meshes, queue order and layers, depth textures, and
 * which cameras run with the frame. Most tests take a disabled orthographic camera and its square
 * target from Camera, put meshes in front of it with Place, call Render and read pixels back. That
 * camera sees -2 to 2 on both axes, so expected pixels follow from world coordinates. The last two
 * tests let the host's frame loop do the drawing instead.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class CameraTests
{
    private const string FlatPass = """
        @pass
        @cull Off
        @ztest [_ZTest]
        @fragment
        uniform vec4 _Color;
        out vec4 color;
        void main() { color = _Color; }
        """;

    private static readonly Color Background = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// The quad uses vertices from 69996 up, beyond the 65535 that 16 bits can hold. Cut to 16
    /// bits, 69996 would become 4460, one of the filler vertices, and nothing would appear.
    /// </summary>
    [Fact]
    public void MeshWithThirtyTwoBitIndices_OfSeventyThousandVertices_IsDrawn()
    {
        using var window = new GpuWindow();
        var mesh = new Mesh { IndexFormat = MeshIndexFormat.UInt32 };
        var vertices = new Vector3[70000];
        // All filler vertices share one point outside the view.
        Array.Fill(vertices, new Vector3(-5f, -5f, 5f));
        (vertices[69996], vertices[69997], vertices[69998], vertices[69999]) = (new(0, -2, 5), new(2, -2, 5), new(2, 2, 5), new(0, 2, 5));
        mesh.Vertices = vertices;
        mesh.SetTriangles([69996, 69997, 69998, 69996, 69998, 69999]);
        var (camera, target) = Camera(window, 32);
        Place(window, mesh, Flat(new Color(1f, 0f, 0f, 1f), 2000));

        camera.Render();

        var pixels = target.GetPixels();
        // At 8 pixels per unit, column 24 is centred on x = 1.06, inside the quad's 0 to 2, and
        // column 8 on x = -0.94, outside it.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), pixels[(16 * 32) + 24]);
        Assert.Equal(Background, pixels[(16 * 32) + 8]);
        mesh.Release();
        target.Release();
    }

    [Fact]
    public void PointMesh_DrawsOnePixelPerPoint()
    {
        using var window = new GpuWindow();
        // A pixel is 4 / 16 = 0.25 units wide, so these points sit on the centres of pixels (0, 0)
        // and (8, 8): -2 + 0.125 = -1.875 and -2 + 8.5 × 0.25 = 0.125.
        var mesh = new Mesh { Vertices = [new(-1.875f, -1.875f, 5f), new(0.125f, 0.125f, 5f)] };
        mesh.SetIndices([0, 1], MeshTopology.Points);
        var (camera, target) = Camera(window, 16);
        Place(window, mesh, Flat(new Color(1f, 1f, 0f, 1f), 2000));

        camera.Render();

        var lit = target.GetPixels().Select((p, i) => (p, i)).Where(x => x.p != Background).Select(x => x.i).ToArray();
        Assert.Equal([0, (8 * 16) + 8], lit);
        mesh.Release();
        target.Release();
    }

    [Fact]
    public void Renderers_DrawInRenderQueueOrder_AndOnlyOnTheCamerasLayers()
    {
        using var window = new GpuWindow();
        var quad = Quad(5f);
        var (camera, target) = Camera(window, 16);
        // Red is placed first but has the higher queue. With the depth test always passing, the
        // last draw stays, so red wins only if the queue decides the order.
        Place(window, quad, Flat(new Color(1f, 0f, 0f, 1f), 3000));
        Place(window, quad, Flat(new Color(0f, 0f, 1f, 1f), 2000));
        // Green has the highest queue and would cover red if the culling mask let layer 3 through.
        var hidden = Place(window, quad, Flat(new Color(0f, 1f, 0f, 1f), 4000));
        hidden.Layer = 3;
        camera.CullingMask = ~(1 << 3);

        camera.Render();

        Assert.Equal(new Color(1f, 0f, 0f, 1f), target.GetPixels()[(8 * 16) + 8]);
        quad.Release();
        target.Release();
    }

    [Fact]
    public void DepthTextures_ArePublishedAsGlobals()
    {
        using var window = new GpuWindow();
        // Half the view's width, so the centre pixel is covered while pixel 0 keeps the far depth
        // of 1.
        var quad = Quad(6f, halfWidth: 1f);
        quad.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        var (camera, target) = Camera(window, 16);
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 11f;
        camera.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.DepthNormals;
        Place(window, quad, Flat(new Color(1f, 1f, 1f, 1f), 2000));

        camera.Render();

        var depth = ((RenderTexture)Shader.GetGlobalTexture("_CameraDepthTexture")!).GetPixels();
        var normals = ((RenderTexture)Shader.GetGlobalTexture("_CameraDepthNormalsTexture")!).GetPixels();
        var centre = (8 * 16) + 8;
        // Orthographic depth is linear: (6 - near) / (far - near).
        Assert.Equal(0.5f, depth[centre].R, 5);
        Assert.Equal(1f, depth[0].R);
        // A normal facing the camera has no sideways part, and zero is stored as 0.5 in red and
        // green.
        Assert.Equal(0.5f, normals[centre].R, 2);
        Assert.Equal(0.5f, normals[centre].G, 2);
        // Depth here is split over blue and alpha and measured from the eye, not from the near
        // plane: 6 / 11 = 0.545 against 0.5 above.
        Assert.Equal(6f / 11f, normals[centre].B + (normals[centre].A / 255f), 3);
        quad.Release();
        target.Release();
    }

    [Fact]
    public void EnabledCamera_DrawsEveryFrame_IntoTheWindowByDefault()
    {
        using var window = new GpuWindow();
        // Wide enough to fill the view at the camera's default size. The camera is made without
        // the helper, so it keeps no target and stays enabled.
        var quad = Quad(5f, halfWidth: 100f);
        var camera = new SceneObject(window.Player, "camera").AddComponent<Camera>();
        camera.Orthographic = true;
        Place(window, quad, Flat(new Color(0f, 1f, 0f, 1f), 2000));
        var shot = Path.Combine(Path.GetTempPath(), "halcyrion-camera-" + Guid.NewGuid().ToString("N") + ".png");
        // The request has to precede the frame, which writes the file that is loaded below.
        window.Host.RequestScreenshot(shot);

        Assert.True(window.Host.RunFrame());

        var image = Png.Load(shot);
        File.Delete(shot);
        Assert.Equal((0, 255, 0), (image[160, 120].R, image[160, 120].G, image[160, 120].B));
        quad.Release();
    }

    [Fact]
    public void EnabledCameras_DrawEachFrameInRisingDepth_AndADisabledOneDoesNot()
    {
        using var window = new GpuWindow();
        var (late, target) = Camera(window, 4);
        var (early, _) = Camera(window, 4);
        var (off, _) = Camera(window, 4);
        (late.Depth, late.BackgroundColor, late.Enabled) = (1f, new Color(1f, 0f, 0f, 1f), true);
        (early.Depth, early.BackgroundColor, early.Enabled) = (0f, new Color(0f, 0f, 1f, 1f), true);
        (off.Depth, off.BackgroundColor) = (2f, new Color(0f, 1f, 0f, 1f));
        early.TargetTexture = off.TargetTexture = target;

        Assert.True(window.Host.RunFrame());

        Assert.Equal(new Color(1f, 0f, 0f, 1f), target.GetPixels()[0]);
        target.Release();
    }

    private static (Camera Camera, RenderTexture Target) Camera(GpuWindow window, int size)
    {
        var target = new RenderTexture(size, size, 24) { FilterMode = FilterMode.Point };
        var camera = new SceneObject(window.Player, "camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        camera.TargetTexture = target;
        camera.BackgroundColor = Background;
        // Disabled so that only an explicit Render call draws; tests of the frame loop enable it
        // themselves.
        camera.Enabled = false;
        return (camera, target);
    }

    /// <summary>
    /// The default half width fills the helper camera's view exactly.
    /// </summary>
    private static Mesh Quad(float z, float halfWidth = 2f)
    {
        var quad = new Mesh { Vertices = [new(-halfWidth, -halfWidth, z), new(halfWidth, -halfWidth, z), new(halfWidth, halfWidth, z), new(-halfWidth, halfWidth, z)] };
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        return quad;
    }

    private static Material Flat(Color color, int queue)
    {
        var material = new Material(ShaderLibrary.Add("@shader \"Tests/Flat\"\n" + FlatPass, "flat")) { RenderQueue = queue };
        material.SetColor("_Color", color);
        // Without depth rejection, the order of drawing alone decides which colour remains.
        material.SetInt("_ZTest", (int)CompareFunction.Always);
        return material;
    }

    private static SceneObject Place(GpuWindow window, Mesh mesh, Material material)
    {
        var holder = new SceneObject(window.Player, "holder");
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        holder.AddComponent<MeshRenderer>().SharedMaterial = material;
        return holder;
    }
}
