using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>Sets a camera's depth-texture mode when enabled, so it publishes the depth (and normals) that depth collision reads.</summary>
public sealed class SetCameraDepthNormalRenderMode : Component
{
    public Camera? depthCamera;

    public DepthTextureMode renderMode = DepthTextureMode.Depth;

    protected override void OnEnable()
    {
        if (depthCamera is { } camera && camera.IsAlive)
        {
            camera.DepthTextureMode = renderMode;
        }
    }
}
