using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Base of the textures a material can sample: 2D and 3D textures and render textures.
/// New textures filter bilinearly and repeat, as an engine's textures do.
/// </summary>
public abstract class Texture : EngineAsset
{
    private protected Texture(int width, int height, bool trackMemory)
        : base(trackMemory)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>The texture's GPU side while a device has one; freed with the texture.</summary>
    internal GpuObject? GpuCopy { get; set; }

    protected sealed override void OnRelease()
    {
        GpuCopy?.Dispose();
        GpuCopy = null;
        OnReleaseTexels();
    }

    /// <summary>Drops the CPU texels of a released texture.</summary>
    private protected virtual void OnReleaseTexels()
    {
    }
}
