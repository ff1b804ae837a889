namespace Halcyrion.Engine.Rendering;

/// <summary>The colour format of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    ARGB32 = 0,

    /// <summary>One 8-bit channel (red).</summary>
    R8 = 1,

    /// <summary>One 32-bit float channel (red).</summary>
    RFloat = 2,

    /// <summary>Four 16-bit float channels.</summary>
    ARGBHalf = 3,

    /// <summary>Four 32-bit float channels.</summary>
    ARGBFloat = 4,
}
