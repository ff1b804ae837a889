using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// Where a camera's draws go: a render texture or, for none, the window. Called inside the
/// camera's <see cref="GpuStateScope"/>, which puts raylib's framebuffer, viewport and depth
/// mask back once the camera is done.
/// </summary>
internal static class CameraTarget
{
    /// <summary>
    /// Binds <paramref name="target"/> (the window for none) over <paramref name="width"/> x
    /// <paramref name="height"/> and clears it as <paramref name="flags"/> say. False, with
    /// nothing bound, when the render texture has no GPU side to draw into.
    /// </summary>
    public static bool Begin(GpuDevice device, RenderTexture? target, int width, int height, CameraClearFlags flags, Color background)
    {
        var gl = device.Gl;
        if (target is null)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }
        else if (GpuResources.Target(device, target) is { } gpu)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, gpu.Framebuffer);
        }
        else
        {
            return false;
        }

        gl.Viewport(0, 0, (uint)width, (uint)height);
        if (flags == CameraClearFlags.Nothing)
        {
            return true;
        }

        // Clearing depth honours the depth mask, which the last pass may have left off.
        gl.DepthMask(true);
        var mask = ClearBufferMask.DepthBufferBit;
        if (flags == CameraClearFlags.SolidColor)
        {
            gl.ClearColor(background.R, background.G, background.B, background.A);
            mask |= ClearBufferMask.ColorBufferBit;
        }

        gl.Clear(mask);
        return true;
    }
}
