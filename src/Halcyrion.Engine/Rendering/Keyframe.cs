namespace Halcyrion.Engine.Rendering;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes into and out of
/// it. The weights are kept with the key as content gives them; the curve evaluates Hermite
/// segments, on which they have no effect.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent, float OutTangent, float InWeight, float OutWeight)
{
    /// <summary>The weight of new keys: a third of the segment, where a Hermite segment puts its control points.</summary>
    public const float DefaultWeight = 1f / 3f;

    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
        : this(time, value, inTangent, outTangent, DefaultWeight, DefaultWeight)
    {
    }
}
