/*
 * Draws a material over whole render targets or the window, copies one texture into another, and
 * reads texels back to the CPU. Run binds its targets through Bind and draws the device's quad
 * once per pass. Copy blits between two framebuffers of the device, or goes through Run with a
 * copy material when only one side holds floats. Each operation opens its own GpuStateScope around
 * its GL state changes, and the values in Draw are shared by every run.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>Passes of a material over a whole target, and copies between textures.</summary>
internal static class FullScreenPass
{
    /// <summary>
    /// Built once and only read afterwards, since a full-screen draw has no camera or object of its
    /// own.
    /// </summary>
    private static readonly PropertySheet Draw = MakeDrawValues();
    /// <summary>
    /// Made by the first copy that has to be drawn, then kept; each such copy sets its own source
    /// on it.
    /// </summary>
    private static Material? _copy;

    /// <summary>
    /// Draws pass <paramref name="pass"/> of <paramref name="material"/> (every pass in order for
    /// -1) into <paramref name="targets"/> (the window for none). Blending stays as the pass
    /// says: simulation passes say nothing and so overwrite their targets.
    /// </summary>
    public static void Run(GpuDevice device, ReadOnlySpan<RenderTexture> targets, Material material, int pass)
    {
        using var scope = new GpuStateScope(device);
        var gl = device.Gl;
        if (targets.Length == 0)
        {
            var (width, height) = CameraRenderer.ScreenSize();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            gl.Viewport(0, 0, (uint)width, (uint)height);
        }
        else if (!Bind(device, targets))
        {
            return;
        }

        var first = pass < 0 ? 0 : pass;
        // For -1 a shader of 3 passes gives 0 to 2. A material without a shader gives a last of
        // -1, so the loop draws nothing.
        var last = pass < 0 ? (material.Shader?.PassCount ?? 0) - 1 : pass;
        for (var p = first; p <= last; p++)
        {
            GpuDraw.Pass(device, material, p, device.Quad, 0, Draw, fullScreen: true);
        }

        // Mipmaps are generated after the last pass, so that they come from the finished image.
        // For the window the span is empty and nothing happens here.
        foreach (var target in targets)
        {
            if (target.UseMipMap && target.AutoGenerateMips && GpuResources.Target(device, target) is { } gpu)
            {
                gpu.Color.GenerateMipmaps();
            }
        }
    }

    /// <summary>Copies the texels of <paramref name="source"/> into <paramref name="destination"/>, both the same size.</summary>
    public static void Copy(GpuDevice device, Texture source, Texture destination)
    {
        var from = GpuResources.Sampled(device, source);
        var to = destination is RenderTexture render ? GpuResources.Target(device, render)?.Color : GpuResources.Sampled(device, destination);
        // A texture without a GPU side, or one that is not a plain 2D texture, makes the copy a
        // silent no-op.
        if (from is null || to is null || from.Target != TextureTarget.Texture2D || to.Target != TextureTarget.Texture2D)
        {
            return;
        }

        // From RFloat to ARGB32, for example, the kinds differ and the copy is drawn. Drawing
        // needs a render texture as its destination, hence the second condition.
        if (IsFloat(source) != IsFloat(destination) && destination is RenderTexture target)
        {
            // A framebuffer blit cannot turn floats into bytes or back; a drawn copy can.
            _copy ??= new Material("Hidden/BlitCopy");
            _copy.SetTexture("_MainTex", source);
            Run(device, [target], _copy, 0);
            return;
        }

        using var scope = new GpuStateScope(device);
        var gl = device.Gl;
        var (read, draw) = device.CopyFramebuffers();
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, read);
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, from.Name, 0);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, draw);
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, to.Name, 0);
        // With both sizes equal, nearest filtering carries each texel over unchanged.
        gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        // The two framebuffers belong to the device and outlive this copy. Detaching keeps them
        // from holding on to the textures, whose storage could otherwise outlast their deletion.
        gl.FramebufferTexture2D(FramebufferTarget.ReadFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, 0, 0);
        gl.FramebufferTexture2D(FramebufferTarget.DrawFramebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, 0, 0);
    }

    /// <summary>Reads a render texture back: four floats per texel, rows from the bottom.</summary>
    public static unsafe Color[] Read(GpuDevice device, RenderTexture texture)
    {
        var target = GpuResources.Target(device, texture) ?? throw new InvalidOperationException("The render texture has been released.");
        using var scope = new GpuStateScope(device);
        var gl = device.Gl;
        // Texel (x, y) lands at y * Width + x with y counted from the bottom: in a 4 x 2 texture,
        // index 5 is x 1 of the upper row.
        var colors = new Color[texture.Width * texture.Height];
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, target.Framebuffer);
        gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        // A row is a multiple of 16 bytes, four floats per texel, so an alignment of 4 adds no
        // padding and the rows fill the array without gaps.
        gl.PixelStore(PixelStoreParameter.PackAlignment, 4);
        // Pinned because the driver writes through the raw pointer, and the garbage collector must
        // not move the array meanwhile.
        fixed (Color* data = colors)
        {
            gl.ReadPixels(0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.Rgba, PixelType.Float, data);
        }

        return colors;
    }

    /// <summary>
    /// Binds one or more render textures as the draw target and sets the viewport to their size.
    /// Needs at least one target; Run handles the empty case itself. On false no framebuffer has
    /// been bound, so the caller must not draw.
    /// </summary>
    private static bool Bind(GpuDevice device, ReadOnlySpan<RenderTexture> targets)
    {
        var first = GpuResources.Target(device, targets[0]);
        if (first is null)
        {
            return false;
        }

        var gl = device.Gl;
        if (targets.Length == 1)
        {
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, first.Framebuffer);
        }
        else
        {
            // The first target owns the combined framebuffer, so only the rest are listed: of
            // three targets, 1 and 2 go to slots 0 and 1.
            var others = new GpuRenderTarget[targets.Length - 1];
            for (var i = 1; i < targets.Length; i++)
            {
                var other = GpuResources.Target(device, targets[i]);
                if (other is null || other.Width != first.Width || other.Height != first.Height)
                {
                    EngineLog.Error("Rendering: a pass into several render textures needs live textures of one size; [" + targets[i].Name + "] is not.");
                    return false;
                }

                others[i - 1] = other;
            }

            gl.BindFramebuffer(FramebufferTarget.Framebuffer, first.MultiFramebuffer(others));
        }

        // The first target's size serves for all, as the loop above has turned away any other
        // size.
        gl.Viewport(0, 0, (uint)first.Width, (uint)first.Height);
        return true;
    }

    /// <summary>
    /// Any render texture format but ARGB32 and R8 counts as float, so a new byte format has to be
    /// added here. Textures of other kinds count as bytes.
    /// </summary>
    private static bool IsFloat(Texture texture) => texture switch
    {
        RenderTexture r => r.Format is not (RenderTextureFormat.ARGB32 or RenderTextureFormat.R8),
        Texture2D t => TexelBuffer.IsFloat(t.Format),
        _ => false,
    };

    private static PropertySheet MakeDrawValues()
    {
        var values = new PropertySheet();
        // Identity matrices leave the quad's corners where they are, so a shader that applies the
        // usual transforms still gets them as clip positions.
        values.SetMatrix("_ObjectToWorld", Matrix4x4.Identity);
        values.SetMatrix("_MatrixVP", Matrix4x4.Identity);
        return values;
    }
}
