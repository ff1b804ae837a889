/*
 * Turns the scene's cameras into GPU draws. RenderAll sorts the enabled cameras and hands each one
 * to Render, which Camera.Render also calls directly. Render first gathers the visible submeshes
 * into Items and writes the camera's values into Draw, and both the prepasses and the main pass
 * then read these two. Both are static and refilled for each camera, so one Render has to finish
 * before another starts.
 */
using System.Numerics;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering.Gpu;
using Halcyrion.Engine.Window;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Draws cameras: the prepasses their depth-texture mode asks for, the clear, then every mesh
/// renderer and skinned mesh renderer (posed by its bones) on a layer of the culling mask, ordered by the render
/// queue of each submesh's material (stable, so equal queues keep scene order), each with the
/// passes of light mode "Always" or "ForwardBase". Without a GPU device a camera draws nothing.
/// </summary>
internal static class CameraRenderer
{
    /// <summary>
    /// The bound is inclusive: an item of queue 2500 is drawn in the prepasses, one of 2501 only in
    /// the camera's main draw.
    /// </summary>
    private const int LastOpaqueQueue = 2500;

    /// <summary>
    /// Rebuilt by Collect for each camera. Order is the position at which an item was found, the
    /// tie-breaker that List.Sort needs because it does not keep equal elements in place.
    /// </summary>
    private static readonly List<(int Queue, int Order, Renderer Renderer, Mesh Mesh, int SubMesh, Material Material)> Items = new();
    private static readonly List<(float Depth, int Order, Camera Camera)> Cameras = new();
    /// <summary>
    /// Camera values are written once per Render, while the two object matrices are overwritten
    /// before each item's draws.
    /// </summary>
    private static readonly PropertySheet Draw = new();
    private static Material? _depthMaterial;
    private static Material? _depthNormalsMaterial;

    /// <summary>The draw phase of a frame: each enabled camera in rising depth.</summary>
    public static void RenderAll(Player player)
    {
        Cameras.Clear();
        foreach (var obj in player.SceneObjects)
        {
            foreach (var component in obj.Components)
            {
                if (component is Camera { IsActiveAndEnabled: true } camera)
                {
                    // The count before the add serves as the scene position: the first camera
                    // found gets 0, the next 1.
                    Cameras.Add((camera.Depth, Cameras.Count, camera));
                }
            }
        }

        // Cameras of one depth draw in scene order.
        Cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, camera) in Cameras)
        {
            Render(camera);
        }
    }

    /// <summary>
    /// The order of steps matters: Prepass reads Items and Draw, so both are filled first, and the
    /// prepass textures become global before the main passes that may sample them. Without a
    /// device, or for a camera no longer alive, it returns before touching any state.
    /// </summary>
    public static void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (GpuDevice.Current is not { } device || !camera.IsAlive)
        {
            return;
        }

        using var scope = new GpuStateScope(device);
        Collect(camera);
        SetCameraValues(camera);
        // The two bits are tested separately, so a mode with both set runs both prepasses.
        if ((camera.DepthTextureMode & DepthTextureMode.Depth) != 0)
        {
            _depthMaterial ??= new Material("Hidden/CameraDepth");
            var texture = camera.PrepassTarget(DepthTextureMode.Depth);
            Prepass(device, texture, _depthMaterial, new Color(1f, 0f, 0f, 1f));
            Shader.SetGlobalTexture("_CameraDepthTexture", texture);
        }

        if ((camera.DepthTextureMode & DepthTextureMode.DepthNormals) != 0)
        {
            _depthNormalsMaterial ??= new Material("Hidden/CameraDepthNormals");
            var texture = camera.PrepassTarget(DepthTextureMode.DepthNormals);
            // Pixels no object covers keep this clear colour. In the encoding of DepthNormals, 0.5
            // stands for a normal component of 0, and b + a / 255 gives about 1.004, just past the
            // far plane.
            Prepass(device, texture, _depthNormalsMaterial, new Color(0.5f, 0.5f, 1f, 1f));
            Shader.SetGlobalTexture("_CameraDepthNormalsTexture", texture);
        }

        if (!CameraTarget.Begin(device, camera.TargetTexture, camera.PixelWidth, camera.PixelHeight, camera.ClearFlags, camera.BackgroundColor))
        {
            return;
        }

        foreach (var item in Items)
        {
            SetObjectValues(item.Renderer);
            // Collect lets in only materials that have a shader, which is what the null-forgiving
            // operator relies on.
            var shader = item.Material.Shader!;
            for (var pass = 0; pass < shader.PassCount; pass++)
            {
                var mode = shader.GetLightMode(pass);
                if (mode is ShaderPass.DefaultLightMode or "ForwardBase")
                {
                    GpuDraw.Pass(device, item.Material, pass, item.Mesh, item.SubMesh, Draw, fullScreen: false);
                }
            }
        }
    }

    /// <summary>
    /// Each side is at least 1, since Aspect and _ScreenParams divide by it: a window of 0 x 0
    /// counts as 1 x 1.
    /// </summary>
    public static (int Width, int Height) ScreenSize() =>
        ScreenInfo.Current is { } screen ? (Math.Max(1, screen.Width), Math.Max(1, screen.Height)) : (1, 1);

    private static void Collect(Camera camera)
    {
        Items.Clear();
        var order = 0;
        foreach (var obj in camera.Player.SceneObjects)
        {
            // Layer 3 tests bit value 8, so a mask of 8 draws layer 3 alone.
            if (!obj.ActiveInHierarchy || (camera.CullingMask & (1 << obj.Layer)) == 0)
            {
                continue;
            }

            foreach (var component in obj.Components)
            {
                if (component is not Renderer { IsActiveAndEnabled: true } renderer)
                {
                    continue;
                }

                // Posed only here, once the renderer is known to draw: a disabled skinned renderer costs nothing.
                var mesh = renderer switch
                {
                    MeshRenderer => obj.GetComponent<MeshFilter>()?.SharedMesh,
                    SkinnedMeshRenderer skinned => skinned.PosedMesh(),
                    _ => null,
                };
                // A mesh renderer without a mesh filter, or a renderer of another kind, ends up
                // with null here and is passed over.
                if (mesh is null || !mesh.IsAlive)
                {
                    continue;
                }

                var materials = renderer.Materials;
                for (var s = 0; s < mesh.SubMeshCount && materials.Length > 0; s++)
                {
                    // Submeshes past the last material reuse it: with 2 materials and 3 submeshes,
                    // submesh 2 takes materials[1]. The loop condition rules out an empty array,
                    // for which this index would be -1.
                    var material = materials[Math.Min(s, materials.Length - 1)];
                    if (material is { Shader: not null } && material.IsAlive)
                    {
                        Items.Add((material.RenderQueue, order++, renderer, mesh, s, material));
                    }
                }
            }
        }

        Items.Sort(static (a, b) => a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Draws the opaque items with pass 0 of the one given material in place of their own, over a
    /// target cleared to the far colour.
    /// </summary>
    private static void Prepass(GpuDevice device, RenderTexture texture, Material material, Color far)
    {
        if (!CameraTarget.Begin(device, texture, texture.Width, texture.Height, CameraClearFlags.SolidColor, far))
        {
            return;
        }

        foreach (var item in Items)
        {
            if (item.Queue <= LastOpaqueQueue)
            {
                SetObjectValues(item.Renderer);
                GpuDraw.Pass(device, material, 0, item.Mesh, item.SubMesh, Draw, fullScreen: false);
            }
        }
    }

    private static void SetCameraValues(Camera camera)
    {
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var time = (float)camera.Player.Time.Time;
        Draw.SetMatrix("_MatrixV", view);
        Draw.SetMatrix("_MatrixP", projection);
        // With row vectors the left factor applies first: world to view, then view to clip.
        Draw.SetMatrix("_MatrixVP", view * projection);
        Draw.SetMatrix("_CameraToWorld", camera.CameraToWorldMatrix);
        var position = camera.Transform.Position;
        Draw.SetVector("_WorldSpaceCameraPos", new Vector4(position, 1f));
        Draw.SetVector("_ProjectionParams", new Vector4(1f, camera.NearClipPlane, camera.FarClipPlane, 1f / camera.FarClipPlane));
        // For a target of 800 x 600 this is (800, 600, 1.00125, 1.00167); z and w less 1 are the
        // size of one pixel in texture coordinates.
        Draw.SetVector("_ScreenParams", new Vector4(camera.PixelWidth, camera.PixelHeight, 1f + (1f / camera.PixelWidth), 1f + (1f / camera.PixelHeight)));
        // At 20 seconds this is (1, 20, 40, 60).
        Draw.SetVector("_Time", new Vector4(time / 20f, time, time * 2f, time * 3f));
    }

    private static void SetObjectValues(Renderer renderer)
    {
        Draw.SetMatrix("_ObjectToWorld", renderer.Transform.LocalToWorldMatrix);
        Draw.SetMatrix("_WorldToObject", renderer.Transform.WorldToLocalMatrix);
    }
}
