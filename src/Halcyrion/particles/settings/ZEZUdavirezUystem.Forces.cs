using Halcyrion.Engine;

namespace Halcyrion.Particles;

// Forces on the particles, uploaded at every simulation step.
public sealed partial class ZEZUdavirezUystem
{
    public SingleFloatCurveBundle gravity = new(0f);

    /// <summary>Share of the emitter's motion given to new particles.</summary>
    public SingleFloatCurveBundle inheritVelocityMultiplyer = new(0f);

    public bool useInheritVelocity;

    /// <summary>Drag.</summary>
    public SingleFloatCurveBundle airResistance = new(0f);

    /// <summary>Constant force.</summary>
    public Vector3CurveBundle forceOverLifetime = new();

    public bool useCircularForce;

    /// <summary>Circular force per axis.</summary>
    public Vector3CurveBundle circularForce = new();

    /// <summary>Centre of the circular force; made on demand.</summary>
    public Transform? circularForceCenter;
}
