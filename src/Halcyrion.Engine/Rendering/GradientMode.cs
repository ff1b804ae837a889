namespace Halcyrion.Engine.Rendering;

/// <summary>How a <see cref="Gradient"/> fills the time between its keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend of the two keys around the time.</summary>
    Blend = 0,

    /// <summary>The value of the first key at or after the time.</summary>
    Fixed = 1,
}
