using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Lifetime curves as the particle shader reads them: at most five cubic Bezier segments in a
// table of exactly ten 4-vectors, two per segment, zero after the last.
public static partial class ZEZUdavirezUystemMeshUtility
{
    /// <summary>The shader's uniform tables hold this many keys (so one fewer segments).</summary>
    private const int MaxCurveKeys = 6;

    private const int BezierTableLength = 10;

    /// <summary>The Bezier table of <paramref name="curve"/>, after cutting it to the key limit.</summary>
    public static Vector4[] AnimationCurveToBezier(AnimationCurve curve)
    {
        CheckAnimationCurve(curve);
        var table = new Vector4[BezierTableLength];
        for (var i = 0; i + 1 < curve.Length; i++)
        {
            CurveToBezier(curve[i], curve[i + 1], ref table[2 * i], ref table[(2 * i) + 1]);
        }

        return table;
    }

    /// <summary>
    /// Cuts a curve of more than six keys to its first six, warning once: the curve itself is
    /// changed, so the next conversion finds it within the limit.
    /// </summary>
    public static AnimationCurve CheckAnimationCurve(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.Length > MaxCurveKeys)
        {
            EngineLog.Warning("[KVR] Due to Shader optimizations, no more than 6 keyframes are allowed!");
            curve.Keys = curve.Keys[..MaxCurveKeys];
        }

        return curve;
    }

    /// <summary>The Hermite segment from <paramref name="k0"/> to <paramref name="k1"/> as a Bezier: each key with its inner control point a third of the span in.</summary>
    public static void CurveToBezier(Keyframe k0, Keyframe k1, ref Vector4 P1C1, ref Vector4 P2C2)
    {
        // Slightly below a third, as the shaders' tables were always made.
        var d = MathF.Abs(k0.Time - k1.Time) * 0.333333f;
        P1C1 = new Vector4(k0.Time, k0.Value, k0.Time + d, k0.Value + (k0.OutTangent * d));
        P2C2 = new Vector4(k1.Time, k1.Value, k1.Time - d, k1.Value - (k1.InTangent * d));
    }
}
