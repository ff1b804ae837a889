/*
 * Reads a bundle in one of two ways. The EvaluateFloat, EvaluateSingleFloat and EvaluateVector3
 * methods settle on one result, blending the two random ends by the bundle's stored seed, so the
 * same seed and progress repeat the same result. The lifetime, speed, size and rotation methods go
 * through Range, which ignores the seed and keeps both ends, packed in pairs into one vector.
 */
using System.Numerics;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Particles;

/// <summary>Turns a bundle and the cycle position (progress, 0 to 1) into the numbers uploaded to the shaders.</summary>
public static partial class ZEZUdavirezUystemEvaluationHelper
{
    // π/180 as a single-precision float, so 180 degrees gives exactly 3.1415927.
    private const float Deg2Rad = 0.017453292f;

    /// <summary>
    /// With values 2 and 6 and a seed of 0.25 the result is 2 + 4 * 0.25 = 3. An unlisted mode
    /// falls back to value1, where Range and EvaluateVector3Bundle fall back to zero.
    /// </summary>
    public static float EvaluateFloatCurveBundle(FloatCurveBundle bundle, float progress) => bundle.mode switch
    {
        ValueMode.Value => bundle.value1,
        ValueMode.RandomTwoValues => Lerp(bundle.value1, bundle.value2, bundle.seed),
        ValueMode.Curve => bundle.curve1.Evaluate(progress),
        ValueMode.RandomTwoCurves => Lerp(bundle.curve1.Evaluate(progress), bundle.curve2.Evaluate(progress), bundle.seed),
        _ => bundle.value1,
    };

    public static float EvaluateSingleFloatCurveBundle(SingleFloatCurveBundle bundle, float progress) =>
        bundle.mode == SimpleValueMode.Curve ? bundle.curve.Evaluate(progress) : bundle.value;

    /// <summary>(lifetime low, lifetime high, speed low, speed high); the shaders pick between the ends.</summary>
    public static Vector4 EvaluateLifeTimeStartSpeed(FloatCurveBundle startLifetime, FloatCurveBundle startSpeed, float progress)
    {
        var (lifeLow, lifeHigh) = Range(startLifetime, progress);
        var (speedLow, speedHigh) = Range(startSpeed, progress);
        return new Vector4(lifeLow, lifeHigh, speedLow, speedHigh);
    }

    /// <summary>(size low, size high, rotation low, rotation high), the rotations turned from degrees into radians.</summary>
    public static Vector4 EvaluateStartSizeRotation(FloatCurveBundle startSize, FloatCurveBundle startRotation, float progress)
    {
        var (sizeLow, sizeHigh) = Range(startSize, progress);
        var (rotationLow, rotationHigh) = Range(startRotation, progress);
        return new Vector4(sizeLow, sizeHigh, rotationLow * Deg2Rad, rotationHigh * Deg2Rad);
    }

    /// <summary>
    /// One seed serves all three axes, so a random result lies on the straight line between the two
    /// vectors and the axes do not vary independently.
    /// </summary>
    public static Vector3 EvaluateVector3Bundle(Vector3CurveBundle bundle, float progress) => bundle.mode switch
    {
        ValueMode.Value => bundle.value1,
        ValueMode.RandomTwoValues => Lerp(bundle.value1, bundle.value2, bundle.seed),
        ValueMode.Curve => FirstSet(bundle, progress),
        ValueMode.RandomTwoCurves => Lerp(FirstSet(bundle, progress), SecondSet(bundle, progress), bundle.seed),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// Remap(5, 0, 10, 0, 1) gives 0.5. The result is not clamped, so 20 gives 2; From1 and To1
    /// must differ, since their difference is the divisor.
    /// </summary>
    public static float Remap(float value, float From1, float To1, float From2, float To2) =>
        ((value - From1) * (To2 - From2) / (To1 - From1)) + From2;

    /// <summary>
    /// Modes with a single value return it twice, so any pick between the ends lands on it. The
    /// ends are not sorted: Low is the first value or curve even when it is the larger.
    /// </summary>
    private static (float Low, float High) Range(FloatCurveBundle bundle, float progress) => bundle.mode switch
    {
        ValueMode.Value => (bundle.value1, bundle.value1),
        ValueMode.RandomTwoValues => (bundle.value1, bundle.value2),
        ValueMode.Curve => (bundle.curve1.Evaluate(progress), bundle.curve1.Evaluate(progress)),
        ValueMode.RandomTwoCurves => (bundle.curve1.Evaluate(progress), bundle.curve2.Evaluate(progress)),
        _ => (0f, 0f),
    };

    private static Vector3 FirstSet(Vector3CurveBundle b, float progress) =>
        new(b.curve1_1.Evaluate(progress), b.curve1_2.Evaluate(progress), b.curve1_3.Evaluate(progress));

    private static Vector3 SecondSet(Vector3CurveBundle b, float progress) =>
        new(b.curve2_1.Evaluate(progress), b.curve2_2.Evaluate(progress), b.curve2_3.Evaluate(progress));

    /// <summary>
    /// A seed outside 0 to 1 is clamped, so the blend cannot leave the span between a and b.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
