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
            case CurveMode.Off:
                break;
            case CurveMode.Linear or CurveMode.Smooth:
                curve.skew = Math.Clamp(curve.skew, 0.1f, 15f);
                particleMaterial?.SetFloat("_SizeMultiplier", curve.multiplier);
                particleMaterial?.SetFloat("_SizeOverLifetimeSkew", curve.skew);
                particleMaterial?.SetFloat("_Invert", curve.invert ? 1f : 0f);
                break;
            case CurveMode.Curve or CurveMode.RandomTwoCurves:
                // The Bezier tables of the curve modes come from the curve bake.
                break;
            default:
                EngineLog.Info("Error!");
                break;
        }
    }

    public void UpdateRotationOverLifetime()
    {
        var curve = rotationOverLifetime;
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
                break;
            default:
                EngineLog.Info("Error!");
                break;
        }
    }

    public void UpdateColorIntensity() =>
        particleMaterial?.SetFloat("_ColorIntensity", ZEZUdavirezUystemEvaluationHelper.EvaluateSingleFloatCurveBundle(colorIntensityOverLifetime, progress));

    /// <summary>The gradient's intensity, until the next step of a playing system replaces it.</summary>
    public void UpdateParticleColorIntensity() => particleMaterial?.SetFloat("_ColorIntensity", colorOverLifetime.intensity);

    public void UpdateTextureSheetDimensions(int rows, int columns)
    {
        particleMaterial?.SetInt("_Rows", rows);
        particleMaterial?.SetInt("_Columns", columns);
    }

    public void UpdateMotionVectorStrength() => particleMaterial?.SetFloat("_MotionVectorStrength", motionVectorStrength);

    public void UpdateAspectRatio() => particleMaterial?.SetFloat("_AspectRatio", aspectRatio);

    public void UpdatePositionOffset() => particleMaterial?.SetVector("_PositionOffset", new Vector4(offset, 0f));
}
