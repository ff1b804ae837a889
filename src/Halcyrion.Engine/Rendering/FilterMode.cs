namespace Halcyrion.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel, unblended: what simulation textures need.</summary>
    Point = 0,

    Bilinear = 1,

    /// <summary>Bilinear within and between mipmap levels.</summary>
    Trilinear = 2,
}
