namespace Halcyrion.Engine.Rendering;

/// <summary>The textures a camera publishes besides its image.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,

    /// <summary>The depth buffer as the global texture "_CameraDepthTexture".</summary>
    Depth = 1,

    /// <summary>
    /// A prepass of view-space normals and linear depth as the global texture
    /// "_CameraDepthNormalsTexture": normal x, y in r, g (0.5 + n / 2), depth over the far plane
    /// in b and a (b + a / 255).
    /// </summary>
    DepthNormals = 2,
}
