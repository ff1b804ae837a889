namespace Halcyrion.Particles;

/// <summary>A closed range of floats.</summary>
public struct Range
{
    public float Min;

    public float Max;

    /// <summary>True from <see cref="Min"/> to <see cref="Max"/>, both ends included.</summary>
    public readonly bool WithinRange(float value) => Min <= value && value <= Max;
}
