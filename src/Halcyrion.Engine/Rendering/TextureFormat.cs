namespace Halcyrion.Engine.Rendering;

/// <summary>How a texture stores its texels, on the CPU and on the GPU.</summary>
public enum TextureFormat
{
    /// <summary>Four 8-bit channels; raw data in the order a, r, g, b.</summary>
    ARGB32 = 0,

    /// <summary>Four 8-bit channels; raw data in the order r, g, b, a.</summary>
    RGBA32 = 1,

    /// <summary>One 8-bit channel (red).</summary>
    R8 = 2,

    /// <summary>One 32-bit float channel (red).</summary>
    RFloat = 3,

    /// <summary>Four 16-bit float channels.</summary>
    RGBAHalf = 4,

    /// <summary>Four 32-bit float channels.</summary>
    RGBAFloat = 5,
}
