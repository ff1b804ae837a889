using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>A float setting that is a constant, a pick between two constants, a curve over the cycle or a blend of two curves.</summary>
public sealed class FloatCurveBundle
{
    public ZEZUdavirezUystem.ValueMode mode = ZEZUdavirezUystem.ValueMode.Value;

    public float value1;

    public float value2;

    public AnimationCurve curve1 = DefaultCurves.Flat();

    public AnimationCurve curve2 = DefaultCurves.Flat();

    public Vector2 minMax = new(0f, 1f);

    /// <summary>Blend factor, 0 to 1, between the two constants or the two curves.</summary>
    public float seed;

    public FloatCurveBundle(float value1, float value2)
    {
        this.value1 = value1;
        this.value2 = value2;
    }
}
