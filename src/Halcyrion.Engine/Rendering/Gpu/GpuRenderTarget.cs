using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// The GPU side of a render texture: its colour texture, its depth texture when it has a depth
/// buffer, and the framebuffer that draws into them. A pass into several render textures at
/// once gets a framebuffer of its own, kept while the same textures are drawn together.
/// </summary>
internal sealed class GpuRenderTarget : GpuObject
{
    private readonly GpuTexture? _depth;
    private uint _multiFramebuffer;
    private GpuRenderTarget[] _multiTargets = [];

    public GpuRenderTarget(GpuDevice device, RenderTexture texture)
        : base(device, texture)
    {
        var gl = device.Gl;
        Width = texture.Width;
        Height = texture.Height;
        Color = new GpuTexture(device, texture, TextureTarget.Texture2D, texture.UseMipMap);
        var (internalFormat, format, type) = GpuFormats.Of(texture.Format);
        Color.Allocate(internalFormat, format, type, Width, Height);
        if (texture.UseMipMap)
        {
            // Without its chain a mipmapped texture is incomplete and samples as black.
            Color.GenerateMipmaps();
        }

        // A target may be made outside any pass (a render texture created in a frame's update):
        // the framebuffer bound before must be bound again after, or the window's own drawing
        // and its screenshot would go to this texture.
        var bound = (uint)gl.GetInteger(GetPName.DrawFramebufferBinding);
        Framebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, Framebuffer);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, Color.Name, 0);
        if (texture.Depth > 0)
        {
            _depth = new GpuTexture(device, texture, TextureTarget.Texture2D, mipmaps: false);
            _depth.Allocate(texture.Depth == 16 ? InternalFormat.DepthComponent16 : InternalFormat.DepthComponent24, PixelFormat.DepthComponent, PixelType.UnsignedInt, Width, Height);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _depth.Name, 0);
        }

        var status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            EngineLog.Error("Rendering: the render texture [" + texture.Name + "] (" + texture.Format + ", " + Width + " x " + Height + ") cannot be drawn into: " + status + ".");
        }

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, bound);
    }

    public int Width { get; }

    public int Height { get; }

    public GpuTexture Color { get; }

    public bool HasDepth => _depth is not null;

    public uint Framebuffer { get; }

    /// <summary>A framebuffer drawing into this target's colour first, then each of <paramref name="others"/>, all draw buffers on.</summary>
    public unsafe uint MultiFramebuffer(ReadOnlySpan<GpuRenderTarget> others)
    {
        if (_multiFramebuffer != 0 && others.SequenceEqual(_multiTargets) && !Array.Exists(_multiTargets, static t => t.IsDisposed))
        {
            return _multiFramebuffer;
        }

        var gl = Device.Gl;
        if (_multiFramebuffer != 0)
        {
            gl.DeleteFramebuffer(_multiFramebuffer);
        }

        _multiTargets = others.ToArray();
        _multiFramebuffer = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _multiFramebuffer);
        var buffers = stackalloc GLEnum[others.Length + 1];
        for (var i = 0; i <= others.Length; i++)
        {
            var color = i == 0 ? Color : others[i - 1].Color;
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0 + i, TextureTarget.Texture2D, color.Name, 0);
            buffers[i] = GLEnum.ColorAttachment0 + i;
        }

        if (_depth is not null)
        {
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, _depth.Name, 0);
        }

        // Without this every target past the first silently stays as it was.
        gl.DrawBuffers((uint)(others.Length + 1), buffers);
        return _multiFramebuffer;
    }

    protected override void Free()
    {
        var gl = Device.Gl;
        gl.DeleteFramebuffer(Framebuffer);
        if (_multiFramebuffer != 0)
        {
            gl.DeleteFramebuffer(_multiFramebuffer);
        }

        Color.Dispose();
        _depth?.Dispose();
    }
}
