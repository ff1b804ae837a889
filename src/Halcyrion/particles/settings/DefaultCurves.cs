using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>
/// The two curves new bundles start with. Both evaluate to 1 everywhere; they differ in their
/// number of keys, which matters when a curve is baked into Bezier segments.
/// </summary>
internal static class DefaultCurves
{
    /// <summary>Keys (0, 1) and (1, 1) with zero tangents.</summary>
    public static AnimationCurve Flat() => new(new Keyframe(0f, 1f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>The single key (0, 1).</summary>
    public static AnimationCurve Point() => new(new Keyframe(0f, 1f));
}
