using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>Base of the components that draw: their materials, shadows, and where their baked and real-time light comes from.</summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];

    /// <summary>The first material slot; setting it replaces that slot and keeps the others.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length == 0 ? null : _materials[0];
        set
        {
            var materials = _materials.Length == 0 ? new Material?[1] : (Material?[])_materials.Clone();
            materials[0] = value;
            _materials = materials;
        }
    }

    /// <summary>One material per submesh; a copy either way.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = (Material?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    internal ReadOnlySpan<Material?> Materials => _materials;

    /// <summary>Slot in <see cref="LightmapSettings.Lightmaps"/>; -1 for no lightmap.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of the renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>Slot of the real-time lightmap; -1 for none.</summary>
    public int RealtimeLightmapIndex { get; set; } = -1;

    public Vector4 RealtimeLightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);
}
