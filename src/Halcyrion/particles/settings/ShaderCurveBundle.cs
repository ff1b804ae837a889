using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>A curve the particle shader applies over each particle's own lifetime.</summary>
public sealed class ShaderCurveBundle
{
    private const string PreviewShader = "ZEZUdavirezu/Debug/DrawCurve";

    public ZEZUdavirezUystem.CurveMode mode = ZEZUdavirezUystem.CurveMode.Off;

    public float multiplier = 1f;

    /// <summary>Clamped into [0.1, 15] and stored back each time the bundle is uploaded.</summary>
    public float skew = 1f;

    public bool invert;

    public AnimationCurve curve1 = DefaultCurves.Point();

    public AnimationCurve curve2 = DefaultCurves.Point();

    public Vector2 minMax = new(0f, 1f);

    public float seed;

    /// <summary><see cref="curve1"/> as Bezier control points once it has been uploaded in a curve mode.</summary>
    public Vector4[]? bezier1;

    public Vector4[]? bezier2;

    /// <summary>The curve-preview material of tools, or none.</summary>
    public Material? preview;

    /// <summary>The curve-preview material, made from the preview shader on first read.</summary>
    public Material curvePreview
    {
        get => preview ??= new Material(PreviewShader);
        set => preview = value;
    }

    /// <summary>Pushes the mode, skew, multiplier and inversion into the preview material, when there is one.</summary>
    public void Apply()
    {
        if (preview is null)
        {
            return;
        }

        if (mode == ZEZUdavirezUystem.CurveMode.Linear)
        {
            preview.EnableKeyword("LINEAR");
        }
        else
        {
            preview.DisableKeyword("LINEAR");
        }

        preview.SetFloat("_Skew", skew);
        preview.SetFloat("_Multiplier", multiplier);
        preview.SetFloat("_Invert", invert ? 1f : 0f);
    }
}
