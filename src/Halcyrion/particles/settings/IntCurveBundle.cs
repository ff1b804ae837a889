using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>An int setting over the cycle. Declared for content; no setting has this type and nothing evaluates it.</summary>
public sealed class IntCurveBundle
{
    public ZEZUdavirezUystem.ValueMode mode = ZEZUdavirezUystem.ValueMode.Value;

    public int value1;

    public int value2;

    public AnimationCurve curve1 = DefaultCurves.Point();

    public AnimationCurve curve2 = DefaultCurves.Point();

    public float seed;
}
