namespace Halcyrion.Engine.Rendering;

/// <summary>A render-state number that a pass fixes or reads from a material's int property ("[_Src]").</summary>
internal readonly record struct RenderStateValue(int Fixed, string? Property)
{
    public int Resolve(Material? material) =>
        Property is not null && material is not null && material.Properties.TryGetInt(Property, out var value) ? value : Fixed;
}
