namespace Halcyrion.Engine.Rendering;

/// <summary>What a texture coordinate outside 0 to 1 samples.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles (the default of new textures).</summary>
    Repeat = 0,

    /// <summary>The edge texel.</summary>
    Clamp = 1,

    /// <summary>The texture tiles, every other tile mirrored.</summary>
    Mirror = 2,
}
