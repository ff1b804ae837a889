using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A texture the GPU draws into: a colour format and, optionally, a depth buffer of 16 or 24
/// bits. Its texels live on the GPU only; it is allocated by <see cref="Create"/> or on first
/// use, and releasing it frees the GPU memory at once.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(width, height, trackMemory: false)
    {
        if (depth is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "A depth buffer has 0, 16 or 24 bits.");
        }

        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown render-texture format.");
        }

        Depth = depth;
        Format = format;
    }

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Mipmaps are kept (and made after each draw when <see cref="AutoGenerateMips"/> is set).</summary>
    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; }

    /// <summary>True once <see cref="Create"/> ran or the texture was first drawn into or sampled.</summary>
    public bool IsCreated() => CreateRequested && IsAlive;

    /// <summary>Asks for the GPU memory now; on a device without a window, at the first use.</summary>
    public bool Create()
    {
        if (!IsAlive)
        {
            return false;
        }

        CreateRequested = true;
        if (GpuDevice.Current is { } device)
        {
            // Making the target binds its framebuffer; raylib's own drawing later this frame must
            // still land in the window's.
            using var scope = new GpuStateScope(device);
            GpuResources.Target(device, this);
        }

        return true;
    }

    /// <summary>
    /// Reads the texels back from the GPU, rows from the bottom; a one-channel format reads as
    /// (r, 0, 0, 1). Fails with <see cref="InvalidOperationException"/> without a window.
    /// </summary>
    public Color[] GetPixels()
    {
        var device = GpuDevice.Current ?? throw new InvalidOperationException("Reading a render texture needs the window's GPU device.");
        return FullScreenPass.Read(device, this);
    }

    internal bool CreateRequested { get; set; }
}
