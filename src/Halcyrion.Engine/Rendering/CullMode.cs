namespace Halcyrion.Engine.Rendering;

/// <summary>Which faces a pass leaves undrawn, in the engine's numbering.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
