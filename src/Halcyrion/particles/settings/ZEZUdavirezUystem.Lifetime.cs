namespace Halcyrion.Particles;

// Start values of a new particle, evaluated over the cycle, and values over the particle's own life.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Lifetime of a new particle in seconds.</summary>
    public FloatCurveBundle startLifetime = new(5f, 5f);

    public FloatCurveBundle startSize = new(0.1f, 0.22f);

    public FloatCurveBundle startSpeed = new(5f, 5f);

    /// <summary>Rotation of a new particle in degrees.</summary>
    public FloatCurveBundle startRotation = new(0f, 0f);

    /// <summary>Particles rotate.</summary>
    public bool useRotation;

    public ShaderCurveBundle sizeOverLifetime = new();

    public ShaderCurveBundle rotationOverLifetime = new();

    public ColorGradientBundle colorOverLifetime = new();

    /// <summary>Colour intensity over the cycle.</summary>
    public SingleFloatCurveBundle colorIntensityOverLifetime = new(1f);

    /// <summary>Speed limit, applied while <see cref="useMaxVelocity"/> is set.</summary>
    public SingleFloatCurveBundle maxVelocity = new(25f);

    public bool useMaxVelocity;
}
