using System.Numerics;
using Halcyrion.Engine;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Particles;

// The per-step uploads of a playing system, in order.
public sealed partial class ZEZUdavirezUystem
{
    // Set while the velocity material holds attractor values, so clearing the list can zero them.
    private bool _attractorsUploaded;

    public void UpdateValues()
    {
        UpdateStartSpeedAndLifetime();
        UpdateStartSizeAndRotation();
        UpdateEmitter();
        UpdateEmitterMatrix();
        UpdateSizeOverLifetime();
        UpdateRotationOverLifetime();
        UpdateOffset();
        UpdateColorIntensity();
        UpdateAmplitude();
        UpdateFrequency();
        UpdateTightness();
        UpdateAirResistance();
        UpdateGravity();
        UpdateCircularForceOverLifetime();
        if (useCircularForce)
        {
            UpdateCircularForceCenter();
        }

        UpdateMaxVelocityOverLifetime();
        UpdateTextureSheetDimensions(rows, columns);
        UpdateCollisionPlanes();
        UpdateMotionVectorStrength();
        UpdateAspectRatio();
        UpdatePositionOffset();
        if (meshTarget is not null)
        {
            UpdateMeshTargetParameters();
            UpdateMeshTargetMatrix();
        }

        if (useInheritVelocity)
        {
            UpdateInheritVelocity();
        }

        if (simulationSpace == GPUSimulationSpace.World)
        {
            UpdateWorldSpaceBoundingBox();
        }

        if (turbulenceType == TurbulenceType.VectorField)
        {
            UpdateVectorFieldMatrix();
        }

        UpdateAttractors();
        UpdateForceOverLifetime();
        if (emitterShape == EmitterShape.SkinnedMeshRenderer)
        {
            RenderSkinnedMeshEmitterPositions();
        }

        if (collisionType == CollisionType.Depth)
        {
            UpdateCollisionMatrices();
        }

        UpdateTrailValues();
    }

    public void UpdateStartSpeedAndLifetime() => particleData?.UpdateStartLifetimeSpeed(startLifetime, startSpeed, progress);

    public void UpdateStartSizeAndRotation() => particleData?.UpdateStartSizeRotation(startSize, startRotation, progress);

    /// <summary>The emitter's position (the origin of the holders in local space) and its shape parameters.</summary>
    public void UpdateEmitter()
    {
        var position = simulationSpace == GPUSimulationSpace.World ? Transform.Position : Vector3.Zero;
        param4 = MathF.Tan(param2 * 0.017453292f) * param3;
        particleData?.UpdateEmitterParameters(position, new Vector4(param1, param2, param3, param1 + param4));
    }

    /// <summary>The emitter's local-to-world matrix: the scene mesh's or the capture copy's for those shapes (nothing without one), else the component's own.</summary>
    public void UpdateEmitterMatrix()
    {
        switch (emitterShape)
        {
            case EmitterShape.MeshFilter:
                if (meshFilterEmitter is { } filter && filter.IsAlive)
                {
                    particleData?.UpdateEmitterMatrix(filter.Transform.LocalToWorldMatrix);
                }

                break;
            case EmitterShape.SkinnedMeshRenderer:
                if (skinnedMeshEmitterTransform is { } copy && Engine.SceneObject.Alive(copy.SceneObject))
                {
                    particleData?.UpdateEmitterMatrix(copy.LocalToWorldMatrix);
                }

                break;
            default:
                particleData?.UpdateEmitterMatrix(Transform.LocalToWorldMatrix);
                break;
        }
    }

    public void UpdateOffset() => particleData?.UpdateOffset(turbulenceOffset, progress);

    public void UpdateAmplitude() => particleData?.UpdateAmplitude(turbulenceAmplitude, progress);

    public void UpdateFrequency() => particleData?.UpdateFrequency(turbulenceFrequency, progress);

    public void UpdateTightness() => particleData?.UpdateTightness(Tightness);

    public void UpdateAirResistance() => particleData?.UpdateAirResistance(EvaluateSingleFloatCurveBundle(airResistance, progress));

    public void UpdateGravity()
    {
        if (gravity.mode == SimpleValueMode.Value)
        {
            particleData?.UpdateGravity(gravity.value);
        }
        else if (gravity.mode == SimpleValueMode.Curve)
        {
            particleData?.UpdateGravity(gravity.curve.Evaluate(progress));
        }
    }

    public void UpdateCircularForceOverLifetime() => particleData?.UpdateCircularForceOverLifetime(circularForce, progress);

    /// <summary>Uploads the centre of the circular force, making a plain centre object at the origin when there is none.</summary>
    public void UpdateCircularForceCenter()
    {
        if (circularForceCenter is null || !Engine.SceneObject.Alive(circularForceCenter.SceneObject))
        {
            circularForceCenter = new Engine.SceneObject(Player, "Center of circular force").Transform;
        }

        particleData?.UpdateCircularForceCenterPosition(circularForceCenter.Position + safetyVector);
    }

    public void UpdateMaxVelocityOverLifetime() => particleData?.UpdateMaxVelocityOverLifetime(maxVelocity, progress);

    public void UpdateMeshTargetParameters() => particleData?.UpdateMeshTargetValues(meshTargetStrength, onTarget, progress);

    public void UpdateMeshTargetMatrix()
    {
        if (!useMeshFilter)
        {
            particleData?.UpdateMeshTargetMatrix(Transform.LocalToWorldMatrix);
        }
        else if (meshFilterTarget is { } filter && filter.IsAlive)
        {
            particleData?.UpdateMeshTargetMatrix(filter.Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The direction the emitter moved since the last step (not its speed), scaled by the multiplier and the step.</summary>
    public void UpdateInheritVelocity()
    {
        var p = Transform.Position;
        var moved = p - previousEmitterPosition;
        var direction = moved == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(moved);
        emitterVelocity = direction * EvaluateSingleFloatCurveBundle(inheritVelocityMultiplyer, progress) * customDeltaTime;
        previousEmitterPosition = p;
        particleData?.UpdateInheritVelocity(emitterVelocity);
    }

    /// <summary>
    /// The attractors at the system's position. When the last one is removed the slots are zeroed
    /// once, so the removed pull does not live on in the velocity material.
    /// </summary>
    public void UpdateAttractors()
    {
        if (attractors.Count == 0 && !_attractorsUploaded)
        {
            return;
        }

        particleData?.UpdateAttractors(attractors, Transform.Position);
        _attractorsUploaded = attractors.Count > 0;
    }

    public void UpdateForceOverLifetime() => particleData?.UpdateForceOverLifetime(forceOverLifetime, progress);

    public void UpdateParticleTypeKeywords() => particleData?.UpdateParticleTypeKeywords(particleType, bufferWidth);

    public void UpdateTrailValues() => particleData?.UpdateTrailValues(followSpeed);
}
