using System.Numerics;

namespace Halcyrion.Engine.Components;

/// <summary>Base of the components that draw: where their baked and real-time light comes from.</summary>
public abstract class Renderer : Component
{
    /// <summary>Slot in <see cref="LightmapSettings.Lightmaps"/>; -1 for no lightmap.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Slot of the real-time lightmap; -1 for none.</summary>
    public int RealtimeLightmapIndex { get; set; } = -1;

    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
}
