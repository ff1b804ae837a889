/*
 * Sends the size, rotation, intensity, texture sheet and offset values to the particle material.
 * The size and rotation methods first select the keyword for their curve mode, then upload only
 * what that mode uses: multiplier and skew for linear and smooth, Bezier tables through
 * UploadBezierTables for the curve modes. Values of a mode no longer in use stay on the material,
 * with its keyword off.
 */
using System.Numerics;
using Halcyrion.Engine;

namespace Halcyrion.Particles;

// Values of the particle material uploaded at every simulation step.
public sealed partial class ZEZUdavirezUystem
{
    public void UpdateSizeOverLifetime()
    {
        var curve = sizeOverLifetime;
        SetSizeOverLifetimeKeyword(curve.mode);
        switch (curve.mode)
        {
            // Nothing to upload: the call above has already switched all four size keywords off.
            case CurveMode.Off:
                break;
            case CurveMode.Linear or CurveMode.Smooth:
                // Keeps the uploaded skew within 0.1 to 15: a skew of 0 goes up as 0.1, and 40 as
                // 15.
                curve.skew = Math.Clamp(curve.skew, 0.1f, 15f);
                particleMaterial?.SetFloat("_SizeMultiplier", curve.multiplier);
                particleMaterial?.SetFloat("_SizeOverLifetimeSkew", curve.skew);
                particleMaterial?.SetFloat("_Invert", curve.invert ? 1f : 0f);
                break;
            case CurveMode.Curve or CurveMode.RandomTwoCurves:
                UploadBezierTables(curve, "_SizeOverLifetimeBezierC1", "_SizeOverLifetimeBezierC2", "_SOLNumSegments");
                break;
            // Reached only by a value outside the named modes; CurveKeyword gave null for it, so
            // no size keyword is on either.
            default:
                EngineLog.Info("Error!");
                break;
        }
    }

    public void UpdateRotationOverLifetime()
    {
        var curve = rotationOverLifetime;
        // The CurveMode argument selects the overload that switches the rotation curve set; the
        // bool overload switches ROTATION instead.
        SetRotationOverLifetimeKeyword(curve.mode);
        switch (curve.mode)
        {
            case CurveMode.Off:
                break;
            case CurveMode.Linear or CurveMode.Smooth:
                curve.skew = Math.Clamp(curve.skew, 0.1f, 15f);
                particleMaterial?.SetFloat("_RotationMultiplier", curve.multiplier);
                particleMaterial?.SetFloat("_RotationOverLifetimeSkew", curve.skew);
                break;
            case CurveMode.Curve or CurveMode.RandomTwoCurves:
                UploadBezierTables(curve, "_RotationOverLifetimeBezierC1", "_RotationOverLifetimeBezierC2", "_ROLNumSegments");
                break;
            default:
                EngineLog.Info("Error!");
                break;
        }
    }

    /// <summary>
    /// The curve (two with random curves) as Bezier tables, stored in the bundle, and the segment
    /// count of the first curve, counted after the conversion cut it to the key limit.
    /// </summary>
    private void UploadBezierTables(ShaderCurveBundle curve, string first, string second, string segments)
    {
        curve.bezier1 = ZEZUdavirezUystemMeshUtility.AnimationCurveToBezier(curve.curve1);
        particleMaterial?.SetVectorArray(first, curve.bezier1);
        // In plain curve mode the second table is neither converted nor sent, so the material
        // keeps whatever it held before.
        if (curve.mode == CurveMode.RandomTwoCurves)
        {
            curve.bezier2 = ZEZUdavirezUystemMeshUtility.AnimationCurveToBezier(curve.curve2);
            particleMaterial?.SetVectorArray(second, curve.bezier2);
        }

        // Segments lie between neighbouring keys, so 4 keys give 3 segments and a single key gives
        // 0.
        particleMaterial?.SetInt(segments, curve.curve1.Length - 1);
    }

    /// <summary>
    /// Samples the intensity curve at the system's progress, one value for the whole system. With
    /// no material the curve is not evaluated, because ?. skips the arguments too.
    /// </summary>
    public void UpdateColorIntensity() =>
        particleMaterial?.SetFloat("_ColorIntensity", ZEZUdavirezUystemEvaluationHelper.EvaluateSingleFloatCurveBundle(colorIntensityOverLifetime, progress));

    /// <summary>The gradient's intensity, until the next step of a playing system replaces it.</summary>
    public void UpdateParticleColorIntensity() => particleMaterial?.SetFloat("_ColorIntensity", colorOverLifetime.intensity);

    /// <summary>
    /// Takes the grid from the caller and stores nothing; the numbers hold on the material until
    /// the next call.
    /// </summary>
    public void UpdateTextureSheetDimensions(int rows, int columns)
    {
        particleMaterial?.SetInt("_Rows", rows);
        particleMaterial?.SetInt("_Columns", columns);
    }

    public void UpdateMotionVectorStrength() => particleMaterial?.SetFloat("_MotionVectorStrength", motionVectorStrength);

    public void UpdateAspectRatio() => particleMaterial?.SetFloat("_AspectRatio", aspectRatio);

    /// <summary>
    /// The offset fills x, y and z; w is always 0.
    /// </summary>
    public void UpdatePositionOffset() => particleMaterial?.SetVector("_PositionOffset", new Vector4(offset, 0f));
}
