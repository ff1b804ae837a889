namespace Halcyrion.Engine.Components;

/// <summary>How fog thickens with distance, in the engine's numbering.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}
