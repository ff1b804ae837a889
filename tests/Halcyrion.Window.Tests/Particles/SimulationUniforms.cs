using System.Numerics;

namespace Halcyrion.Window.Tests.Particles;

/// <summary>The values and keywords the simulation materials receive, as the reference reads them.</summary>
internal sealed class SimulationUniforms
{
    public float CustomTime;
    public float CustomDeltaTime;
    public Vector4 StartLifeTimeSpeed;
    public Vector4 StartSizeRot;
    public Vector4 EmitterPosition;
    public Vector4 EmitterParam;
    public Matrix4x4 EmitterMatrix = Matrix4x4.Identity;
    public Vector4 EmitterVelocity;
    public float Gravity;
    public float AirResistance;
    public float MaxVelocity;
    public Vector4 ForceOverLifetime;
    public Vector4 CircularForceOverLifetime;
    public Vector4 CircularForceCenter;
    public Vector4[] Attractor = new Vector4[4];
    public float[] Strength = new float[4];
    public float FollowSegment;
    public float FollowSpeed;

    /// <summary>The one emitter-shape keyword that is on ("POINT", "CONE", ...).</summary>
    public string Shape = "CONE";
    public bool EmitFromShell;
    public bool EmitFromBase = true;
    public bool LimitVelocity;
    public bool CircularForce;
    public bool Attractors;
    public bool LocalSim;
    public bool Trails;
}
