/*
 * Writes the numbers that may change from step to step into the meta, velocity and position
 * materials. Bundles are first evaluated at the cycle progress, then each value goes to every
 * material listed in its method; a missing material is skipped. Values shared by several materials
 * are written together, so that the passes of one step work from the same numbers. Attractors are
 * gathered into two reusable arrays before they are uploaded.
 */
using System.Numerics;
using Halcyrion.Engine;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Particles;

// The per-step value uploads into the simulation materials.
public sealed partial class ZEZUdavirezUystemBuffer
{
    /// <summary>The last attractor vector written.</summary>
    internal Vector4 vector;

    // Made at the first attractor upload and reused, so a step allocates nothing.
    internal Vector4[]? vec;
    /// <summary>
    /// Strengths by slot: stren[i] belongs to the attractor in vec[i], so both are filled in the
    /// same loop.
    /// </summary>
    internal float[]? stren;

    /// <summary>
    /// The meta material gets the time but not the step length.
    /// </summary>
    public void UpdateTime(float customTime, float customDeltaTime)
    {
        calculateMeta?.SetFloat("_CustomTime", customTime);
        calculateVelocity?.SetFloat("_CustomTime", customTime);
        calculatePosition?.SetFloat("_CustomTime", customTime);
        calculateVelocity?.SetFloat("_CustomDeltaTime", customDeltaTime);
        calculatePosition?.SetFloat("_CustomDeltaTime", customDeltaTime);
    }

    public void UpdateTrailValues(float followSpeed)
    {
        calculateVelocity?.SetFloat("_FollowSpeed", followSpeed);
        calculatePosition?.SetFloat("_FollowSpeed", followSpeed);
    }

    /// <summary>
    /// Evaluated once for both materials, so they cannot receive different ranges. A lifetime
    /// between 2 and 4 with a constant speed of 5 is sent as (2, 4, 5, 5).
    /// </summary>
    public void UpdateStartLifetimeSpeed(FloatCurveBundle startLifetime, FloatCurveBundle startSpeed, float progress)
    {
        var value = EvaluateLifeTimeStartSpeed(startLifetime, startSpeed, progress);
        calculateMeta?.SetVector("_StartLifeTimeSpeed", value);
        calculateVelocity?.SetVector("_StartLifeTimeSpeed", value);
    }

    public void UpdateStartSizeRotation(FloatCurveBundle startSize, FloatCurveBundle startRotation, float progress) =>
        calculateMeta?.SetVector("_StartSizeRot", EvaluateStartSizeRotation(startSize, startRotation, progress));

    /// <summary>
    /// The position goes up with a fourth component of 1, as a point, and only to the position
    /// material; the shape parameters go to both.
    /// </summary>
    public void UpdateEmitterParameters(Vector3 emitterPosition, Vector4 emitterParameters)
    {
        calculatePosition?.SetVector("_EmitterPosition", new Vector4(emitterPosition, 1f));
        calculateVelocity?.SetVector("_EmitterParam", emitterParameters);
        calculatePosition?.SetVector("_EmitterParam", emitterParameters);
    }

    public void UpdateEmitterMatrix(Matrix4x4 emitterMatrix)
    {
        calculatePosition?.SetMatrix("_EmitterMatrix", emitterMatrix);
        calculateVelocity?.SetMatrix("_EmitterMatrix", emitterMatrix);
    }

    /// <summary>
    /// The fourth component is 0, as for a direction, in contrast to the emitter position.
    /// </summary>
    public void UpdateInheritVelocity(Vector3 velocity) => calculateVelocity?.SetVector("_EmitterVelocity", new Vector4(velocity, 0f));

    public void UpdateGravity(float gravity) => calculateVelocity?.SetFloat("_Gravity", gravity);

    public void UpdateAirResistance(float resistance) => calculateVelocity?.SetFloat("_AirResistance", resistance);

    public void UpdateMaxVelocityOverLifetime(SingleFloatCurveBundle maxVelocity, float progress) =>
        calculateVelocity?.SetFloat("_MaxVelocity", EvaluateSingleFloatCurveBundle(maxVelocity, progress));

    public void UpdateForceOverLifetime(Vector3CurveBundle force, float progress) =>
        calculateVelocity?.SetVector("_ForceOverLifetime", new Vector4(EvaluateVector3Bundle(force, progress), 0f));

    public void UpdateCircularForceOverLifetime(Vector3CurveBundle circularForce, float progress) =>
        calculateVelocity?.SetVector("_CircularForceOverLifetime", new Vector4(EvaluateVector3Bundle(circularForce, progress), 0f));

    public void UpdateCircularForceCenterPosition(Vector3 position) =>
        calculateVelocity?.SetVector("_CircularForceCenter", new Vector4(position, 0f));

    /// <summary>
    /// Fills the four attractor slots: an attractor's transform position (or <paramref name="center"/>
    /// without one) with its attenuation, and its strength; empty slots pull with strength 0.
    /// </summary>
    public void UpdateAttractors(List<Attractor> attractors, Vector3 center)
    {
        vec ??= new Vector4[4];
        stren ??= new float[4];
        // Always runs over four slots, whatever the list's length: entries past the fourth are
        // ignored, and an empty list still writes all four.
        for (var i = 0; i < 4; i++)
        {
            if (i < attractors.Count)
            {
                var attractor = attractors[i];
                // A transform whose scene object is no longer alive counts as none, so the
                // attractor keeps pulling, but towards the center.
                var position = attractor.attractor is { } transform && SceneObject.Alive(transform.SceneObject) ? transform.Position : center;
                vector = new Vector4(position, attractor.attenuation);
                vec[i] = vector;
                stren[i] = attractor.strength;
            }
            else
            {
                // The arrays are reused, so a slot freed by a removed attractor must be
                // overwritten, or its old strength would go on pulling.
                vec[i] = new Vector4(1f, 1f, 1f, 0f);
                stren[i] = 0f;
            }
        }

        calculateVelocity?.SetVectorArray("_Attractor", vec);
        calculateVelocity?.SetFloatArray("_Strength", stren);
    }
}
