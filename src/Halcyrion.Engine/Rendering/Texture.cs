using Halcyrion.Engine.Content;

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
}
