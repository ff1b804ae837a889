/*
 * Checks that skinned meshes are drawn in the pose of their bones, both with the default vertex
 * stage and with one the shader supplies. Each test builds a quad bound to a single bone with
 * OneBoneQuad and Skinned, turns the bone by QuarterTurnZ, renders through a disabled orthographic
 * camera by calling Render, and compares the texels read back with positions worked out by hand.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class SkinnedMeshTests
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Takes (x, y) to (-y, x), so a point at (1, 0) ends at (0, 1).
    /// </summary>
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    [Fact]
    public void SkinnedMesh_WithARotatedBone_IsDrawnWhereTheBoneTurnedIt()
    {
        using var window = new GpuWindow();
        var red = new Color(1f, 0f, 0f, 1f);
        var material = new Material(ShaderLibrary.Add("""
            @shader "Tests/SkinnedFlat"
            @pass
            @cull Off
            @fragment
            out vec4 color;
            void main() { color = vec4(1.0, 0.0, 0.0, 1.0); }
            """, "skinned-flat"));
        // The quad is centred on (1, 0), away from the bone's origin. Turning the bone therefore
        // swings it to a new place, centred on (0, 1), instead of spinning it on the spot.
        var renderer = Skinned(window, OneBoneQuad(new Vector2(0.5f, -0.25f), new Vector2(1.5f, 0.25f)), material);
        renderer.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        using var target = new Owned<RenderTexture>(new RenderTexture(16, 16, 24) { FilterMode = FilterMode.Point });
        var camera = Camera(window, target.Value, mask: -1);

        camera.Render();
        var still = target.Value.GetPixels();
        // Only the bone changes between the two renders, so the second must pick up the new pose
        // without the mesh being touched.
        renderer.Bones[0].LocalRotation = QuarterTurnZ;
        camera.Render();
        var turned = target.Value.GetPixels();

        // World (1, 0) is pixel (12, 8) and world (0, 1) pixel (8, 12), rows from the bottom.
        Assert.Equal((red, Black), (still[(8 * 16) + 12], still[(12 * 16) + 8]));
        Assert.Equal((Black, red), (turned[(8 * 16) + 12], turned[(12 * 16) + 8]));
        renderer.SharedMesh!.Release();
    }

    [Fact]
    public void ShaderWithItsOwnVertexStage_ReadsPosedPositions_ThroughACameraThatSeesOnlyItsLayer()
    {
        using var window = new GpuWindow();
        // Lays the surface out by UV1 and writes each point's object-space position, as a capture does.
        var capture = new Material(ShaderLibrary.Add("""
            @shader "Tests/PositionByUv1"
            @pass
            @cull Off
            @ztest Always
            @vertex
            out vec3 position;
            void main()
            {
                position = in_Position;
                gl_Position = vec4(in_Uv1 * 2.0 - 1.0, 0.0, 1.0);
            }
            @fragment
            in vec3 position;
            out vec4 color;
            void main() { color = vec4(position, 1.0); }
            """, "position-by-uv1"));
        // With these corners, the point at UV1 (u, v) is (1 + u, v, 0) before posing, which keeps
        // the expected value simple.
        var renderer = Skinned(window, OneBoneQuad(new Vector2(1f, 0f), new Vector2(2f, 1f)), capture);
        renderer.SceneObject.Layer = 8;
        // The renderer's own placement does not enter: the positions are in its space.
        renderer.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
        renderer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        renderer.Bones[0].LocalRotation = QuarterTurnZ;
        var other = new SceneObject(window.Player, "other layer");
        // Shares the capture material and the same UV1 layout, so if the camera drew this quad it
        // would cover the whole target too and could leave values near -9 in it.
        var plain = OneBoneQuad(new Vector2(-9f, -9f), new Vector2(-8f, -8f));
        other.AddComponent<MeshFilter>().SharedMesh = plain;
        other.AddComponent<MeshRenderer>().SharedMaterial = capture;
        using var target = new Owned<RenderTexture>(GpuWindow.FloatTarget(4, 4));
        // A mask with only bit 8 set matches the layer given to the skinned renderer and leaves
        // out the other object.
        var camera = Camera(window, target.Value, mask: 1 << 8);

        camera.Render();

        // Texel (i, j) is UV1 ((i + 0.5) / 4, (j + 0.5) / 4): the quad's point (1 + u, v, 0),
        // turned a quarter about Z to (-v, 1 + u, 0).
        var pixels = target.Value.GetPixels();
        for (var j = 0; j < 4; j++)
        {
            for (var i = 0; i < 4; i++)
            {
                // Texel (2, 1) has u = 0.625 and v = 0.375, so it should hold (-0.375, 1.625, 0).
                // The small tolerance allows for rounding in the rotation and interpolation.
                var (u, v) = ((i + 0.5f) / 4f, (j + 0.5f) / 4f);
                var p = pixels[(j * 4) + i];
                Assert.True(Vector3.Distance(new Vector3(-v, 1f + u, 0f), new Vector3(p.R, p.G, p.B)) < 1e-4f, "texel " + i + ", " + j + " holds " + p);
            }
        }

        renderer.SharedMesh!.Release();
        plain.Release();
    }

    // A quad from min to max in the XY plane, UV1 covering 0 to 1, every vertex on bone 0 whose bind pose is the identity.
    private static Mesh OneBoneQuad(Vector2 min, Vector2 max)
    {
        var quad = new Mesh
        {
            Vertices = [new(min.X, min.Y, 0f), new(max.X, min.Y, 0f), new(max.X, max.Y, 0f), new(min.X, max.Y, 0f)],
            Uv2 = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
        };
        // Each vertex gives its full weight to bone 0; the other three slots have weight 0, so the
        // weights sum to 1.
        quad.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f, 0, 0f, 0, 0f, 0, 0f), 4).ToArray();
        quad.BindPoses = [Matrix4x4.Identity];
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        return quad;
    }

    /// <summary>
    /// The bone is parented before a test moves the holder, so it follows the holder and its local
    /// rotation is the whole pose.
    /// </summary>
    private static SkinnedMeshRenderer Skinned(GpuWindow window, Mesh mesh, Material material)
    {
        var holder = new SceneObject(window.Player, "skinned");
        var bone = new SceneObject(window.Player, "bone").Transform;
        bone.SetParent(holder.Transform);
        var renderer = holder.AddComponent<SkinnedMeshRenderer>();
        (renderer.SharedMesh, renderer.Bones, renderer.RootBone, renderer.SharedMaterial) = (mesh, [bone], bone, material);
        return renderer;
    }

    /// <summary>
    /// A size of 2 shows 4 world units from bottom to top, which is 0.25 units per pixel on a
    /// 16-pixel target. The camera is left disabled because the tests call Render themselves.
    /// </summary>
    private static Camera Camera(GpuWindow window, RenderTexture target, int mask)
    {
        var camera = new SceneObject(window.Player, "camera").AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.TargetTexture) = (true, 2f, target);
        (camera.BackgroundColor, camera.CullingMask, camera.Enabled) = (Black, mask, false);
        return camera;
    }
}
