using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>A 3-vector setting: one or two constants, or one or two sets of x, y and z curves over the cycle.</summary>
public sealed class Vector3CurveBundle
{
    public ZEZUdavirezUystem.ValueMode mode = ZEZUdavirezUystem.ValueMode.Value;

    public Vector3 value1;

    public Vector3 value2;

    public AnimationCurve curve1_1 = DefaultCurves.Flat();

    public AnimationCurve curve1_2 = DefaultCurves.Flat();

    public AnimationCurve curve1_3 = DefaultCurves.Flat();

    public AnimationCurve curve2_1 = DefaultCurves.Flat();

    public AnimationCurve curve2_2 = DefaultCurves.Flat();

    public AnimationCurve curve2_3 = DefaultCurves.Flat();

    public Vector2 minMax = new(0f, 1f);

    /// <summary>Blend factor between the two values or curve sets; the component never draws it.</summary>
    public float seed;
}
