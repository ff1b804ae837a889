using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>A float setting that is a constant or a curve over the cycle.</summary>
public sealed class SingleFloatCurveBundle
{
    public ZEZUdavirezUystem.SimpleValueMode mode = ZEZUdavirezUystem.SimpleValueMode.Value;

    public float value;

    public AnimationCurve curve = DefaultCurves.Flat();

    public Vector2 minMax = new(0f, 1f);

    public float seed;

    public SingleFloatCurveBundle(float value)
    {
        this.value = value;
    }
}
