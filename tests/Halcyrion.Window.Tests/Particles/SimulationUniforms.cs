/*
 * Carries the inputs of one GPU simulation step over to the CPU reference, so that both compute
 * from the same numbers. CopyFrom overwrites every property except CustomTime and CustomDeltaTime,
 * which ParticleSimulationReference.Step sets from its arguments. It must run after the GPU step
 * and before the reference's step.
 */
using System.Numerics;
using Halcyrion.Particles;

namespace Halcyrion.Testing.Particles;

/// <summary>The values and keywords the simulation materials receive, as the reference reads them.</summary>
internal sealed class SimulationUniforms
{
    /// <summary>
    /// Its exact bits are hashed into each particle's random key, so even a rounding difference
    /// gives other random numbers.
    /// </summary>
    public float CustomTime { get; set; }
    public float CustomDeltaTime { get; set; }
    /// <summary>
    /// X to Y is the range of the lifetime and Z to W that of the speed; each particle picks a
    /// point in them by its random number.
    /// </summary>
    public Vector4 StartLifeTimeSpeed { get; set; }
    /// <summary>
    /// X to Y is the size range and Z to W the rotation range.
    /// </summary>
    public Vector4 StartSizeRot { get; set; }
    public Vector4 EmitterPosition { get; set; }
    public Vector4 EmitterParam { get; set; }
    public Matrix4x4 EmitterMatrix { get; set; } = Matrix4x4.Identity;
    public Vector4 EmitterVelocity { get; set; }
    /// <summary>
    /// A multiple of 9.81 taken off the Y acceleration: 0.5 gives -4.905.
    /// </summary>
    public float Gravity { get; set; }
    public float AirResistance { get; set; }
    public float MaxVelocity { get; set; }
    public Vector4 ForceOverLifetime { get; set; }
    public Vector4 CircularForceOverLifetime { get; set; }
    public Vector4 CircularForceCenter { get; set; }
    /// <summary>
    /// XYZ is the position and W the falloff: strength 4 with W 0.5 at distance 2 pulls with 4 / (1
    /// + 0.5 × 4) = 1.33. A negative strength pushes.
    /// </summary>
    public Vector4[] Attractor { get; set; } = new Vector4[4];
    public float[] Strength { get; set; } = new float[4];
    /// <summary>
    /// A fraction of the row width, rounded to columns and at least one.
    /// </summary>
    public float FollowSegment { get; set; }
    public float FollowSpeed { get; set; }

    /// <summary>The one emitter-shape keyword that is on ("POINT", "CONE", ...).</summary>
    public string Shape { get; set; } = "CONE";
    public bool EmitFromShell { get; set; }
    public bool EmitFromBase { get; set; } = true;
    public bool LimitVelocity { get; set; }
    public bool CircularForce { get; set; }
    public bool Attractors { get; set; }
    public bool LocalSim { get; set; }
    public bool Trails { get; set; }

    /// <summary>What the buffer's simulation materials hold now.</summary>
    public void CopyFrom(ZEZUdavirezUystemBuffer buffer)
    {
        var meta = buffer.calculateMeta!;
        var velocity = buffer.calculateVelocity!;
        var position = buffer.calculatePosition!;
        StartLifeTimeSpeed = meta.GetVector("_StartLifeTimeSpeed");
        StartSizeRot = meta.GetVector("_StartSizeRot");
        EmitterPosition = position.GetVector("_EmitterPosition");
        EmitterParam = position.GetVector("_EmitterParam");
        EmitterMatrix = position.GetMatrix("_EmitterMatrix");
        EmitterVelocity = velocity.GetVector("_EmitterVelocity");
        Gravity = velocity.GetFloat("_Gravity");
        AirResistance = velocity.GetFloat("_AirResistance");
        MaxVelocity = velocity.GetFloat("_MaxVelocity");
        ForceOverLifetime = velocity.GetVector("_ForceOverLifetime");
        CircularForceOverLifetime = velocity.GetVector("_CircularForceOverLifetime");
        CircularForceCenter = velocity.GetVector("_CircularForceCenter");
        // The reference indexes four entries, so an array of another length, or none, becomes four
        // zeros, which exert no force.
        Attractor = velocity.GetVectorArray("_Attractor") is { Length: 4 } attractor ? attractor : new Vector4[4];
        Strength = velocity.GetFloatArray("_Strength") is { Length: 4 } strength ? strength : new float[4];
        FollowSegment = velocity.GetFloat("_FollowSegment");
        FollowSpeed = velocity.GetFloat("_FollowSpeed");
        // Takes the first enabled keyword in this order. The reference has a case for CONE only;
        // other names, or none, fall to its point emitter, so just those two shapes can be
        // compared.
        Shape = new[] { "POINT", "EDGE", "CIRCLE", "BOX", "HEMISPHERE", "SPHERE", "CONE", "TEXTUREEMITTER", "MESH" }.FirstOrDefault(velocity.IsKeywordEnabled) ?? string.Empty;
        EmitFromShell = position.IsKeywordEnabled("EMITFROMSHELL");
        EmitFromBase = position.IsKeywordEnabled("EMITFROMBASE");
        LimitVelocity = velocity.IsKeywordEnabled("LIMITVELOCITY");
        CircularForce = velocity.IsKeywordEnabled("CIRCULAR_FORCE");
        Attractors = velocity.IsKeywordEnabled("ATTRACTORS");
        LocalSim = velocity.IsKeywordEnabled("LOCALSIM");
        Trails = velocity.IsKeywordEnabled("TRAILS");
    }
}
