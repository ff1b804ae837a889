/*
 * Checks AnimationCurve: the values between keys, the values outside them, and the order in which
 * keys are kept. The keyframes are built from time, value, in-tangent and out-tangent, and the
 * expected numbers are worked out by hand.
 */
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class AnimationCurveTests
{
    [Theory]
    // Flat tangents: the smoothstep 3t² - 2t³.
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    // Tangents of the chord's slope: the straight line.
    [InlineData(1f, 1f, 0.3f, 0.3f)]
    // Out-tangent 1, in-tangent 0: h10 + h01 = 0.125 + 0.5 at the middle.
    [InlineData(1f, 0f, 0.5f, 0.625f)]
    public void Evaluate_BetweenTwoKeys_FollowsTheHermiteSegment(float out0, float in1, float time, float expected)
    {
        // Only the first key's out-tangent and the second key's in-tangent shape the segment, so
        // the outer two are left at 0. With flat tangents, 0.25 gives 0.1875 - 0.03125 = 0.15625.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, out0), new Keyframe(1f, 1f, in1, 0f));

        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void Evaluate_ScalesTangentsByTheSegmentLength()
    {
        // Over [0, 2] from 0 to 0 with slopes 2 and -2: h10·4 + h11·(-4) = 4s(1 - s), 1 at the middle.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f, -2f, 0f));

        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // Time 0.5 is s = 0.25 of the segment, so 4 · 0.25 · 0.75 = 0.75.
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Evaluate_OutsideTheKeys_HoldsTheEndValues_AndAnInfiniteTangentSteps()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 2f), new Keyframe(3f, 5f, float.PositiveInfinity, 0f), new Keyframe(4f, 7f));

        Assert.Equal(2f, curve.Evaluate(-10f));
        Assert.Equal(7f, curve.Evaluate(10f));
        // The infinite in-tangent at time 3 makes the segment hold its left value, 2, right up to
        // that key.
        Assert.Equal(2f, curve.Evaluate(2.9f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(1f, new AnimationCurve(new Keyframe(0f, 1f)).Evaluate(0.5f));
    }

    [Fact]
    public void Keys_AreKeptInTimeOrder_AndADuplicateTimeIsRefused()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));

        // AddKey returns the index the key lands on, or -1 for a time already taken, in which case
        // the old value 9 stays.
        Assert.Equal(1, curve.AddKey(0.5f, 9f));
        Assert.Equal(-1, curve.AddKey(0.5f, 3f));
        Assert.Equal([0f, 0.5f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(9f, curve[1].Value);
    }

    [Fact]
    public void Linear_IsAStraightLine()
    {
        // From 10 at time 0 to 2 at time 4 the slope is -2, so time 2 gives 6 and time 1 gives 8.
        var curve = AnimationCurve.Linear(0f, 10f, 4f, 2f);

        Assert.Equal(6f, curve.Evaluate(2f), 5);
        Assert.Equal(8f, curve.Evaluate(1f), 5);
    }
}
