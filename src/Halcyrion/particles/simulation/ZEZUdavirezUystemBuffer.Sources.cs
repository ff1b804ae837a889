/*
 * Hands the inputs that come from textures, scene objects and cameras to the simulation materials.
 * Nearly all of it goes to the velocity material, where turbulence, the mesh target and collision
 * act; the position material takes part for the mesh emitter's positions. Bundles are evaluated
 * here at the given cycle progress, while matrices, planes and textures arrive ready from the
 * caller. An upload to a missing material is skipped, but UpdateVectorFieldMatrix still changes
 * its scene object.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Particles;

// Uploads of the turbulence, emitter and target sources and of collision.
public sealed partial class ZEZUdavirezUystemBuffer
{
    public void UpdateTurbulenceTexture(Texture? turbulenceNoise) => calculateVelocity?.SetTexture("_Turbulence", turbulenceNoise);

    public void UpdateVectorField(Texture3D? vectorField) => calculateVelocity?.SetTexture("_TurbulenceDDD", vectorField);

    /// <summary>
    /// The shader property takes four components, so the three axes are padded with a 0.
    /// </summary>
    public void UpdateAmplitude(Vector3CurveBundle amplitude, float progress) =>
        calculateVelocity?.SetVector("_Amplitude", new Vector4(EvaluateVector3Bundle(amplitude, progress), 0f));

    public void UpdateFrequency(Vector3CurveBundle frequency, float progress) =>
        calculateVelocity?.SetVector("_Frequency", new Vector4(EvaluateVector3Bundle(frequency, progress), 0f));

    public void UpdateOffset(Vector3CurveBundle offset, float progress) =>
        calculateVelocity?.SetVector("_Offset", new Vector4(EvaluateVector3Bundle(offset, progress), 0f));

    public void UpdateTightness(float tightness) => calculateVelocity?.SetFloat("_Tightness", tightness);

    /// <summary>Scales and turns the vector-field object (the scene object itself changes), then uploads its world-to-local matrix.</summary>
    public void UpdateVectorFieldMatrix(Transform vectorFieldTransform, Vector3CurveBundle rotation, Vector3CurveBundle frequency, float progress, float customDeltaTime)
    {
        // The frequency becomes the object's scale, and the world-to-local matrix divides by it:
        // with a scale of 2, a point 4 units along an unturned axis is looked up at 2.
        vectorFieldTransform.LocalScale = EvaluateVector3Bundle(frequency, progress);
        // Degrees per second times the step's seconds, turned into radians: 90 degrees per second
        // over 0.02 s is 1.8 degrees, or about 0.0314.
        var turn = EvaluateVector3Bundle(rotation, progress) * customDeltaTime * (MathF.PI / 180f);
        // The turn is added to the rotation the object already has, about its own axes, so a
        // second call in the same step would turn it twice. The arguments go in as Y, X, Z because
        // the method takes yaw, pitch and roll.
        vectorFieldTransform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(turn.Y, turn.X, turn.Z);
        // Read last, so that the matrix includes the new scale and rotation.
        calculateVelocity?.SetMatrix("_TurbulenceMatrix", vectorFieldTransform.WorldToLocalMatrix);
    }

    /// <summary>
    /// The captured positions go to both materials, unlike a baked mesh, whose velocity material
    /// gets normals.
    /// </summary>
    public void UpdateSkinnedMeshEmitterTexture(RenderTexture renderTexture)
    {
        calculateVelocity?.SetTexture("_MeshEmitterPositions", renderTexture);
        calculatePosition?.SetTexture("_MeshEmitterPositions", renderTexture);
    }

    public void UpdateMeshEmitterTexture(Texture positions, Texture normals)
    {
        calculatePosition?.SetTexture("_MeshEmitterPositions", positions);
        calculateVelocity?.SetTexture("_MeshEmitterNormals", normals);
    }

    public void UpdateMeshTargetTexture(Texture targetTexture) => calculateVelocity?.SetTexture("_MeshTarget", targetTexture);

    public void UpdateMeshTargetValues(SingleFloatCurveBundle strength, SingleFloatCurveBundle attenuation, float progress)
    {
        calculateVelocity?.SetFloat("_MeshTargetStrength", EvaluateSingleFloatCurveBundle(strength, progress));
        calculateVelocity?.SetFloat("_OnTarget", EvaluateSingleFloatCurveBundle(attenuation, progress));
    }

    public void UpdateMeshTargetMatrix(Matrix4x4 targetMatrix) => calculateVelocity?.SetMatrix("_TargetMatrix", targetMatrix);

    /// <summary>
    /// The arrays are matched by index: entry i of both describes one plane, with its damping in
    /// the position's fourth component.
    /// </summary>
    public void UpdateCollisionPlanes(Vector4[] planes, Vector4[] normals)
    {
        calculateVelocity?.SetVectorArray("_PlanePosition", planes);
        calculateVelocity?.SetVectorArray("_PlaneNormal", normals);
    }

    public void UpdateDepthCollisionParameters(float colDist, float damping, float randomness)
    {
        calculateVelocity?.SetFloat("_CollisionDistance", colDist);
        calculateVelocity?.SetFloat("_PositionDamping", damping);
        calculateVelocity?.SetFloat("_DampingRandomness", randomness);
    }

    /// <summary>The collision camera's matrices and position, and its clipping planes as (near, far, 0, 0).</summary>
    public void UpdateCollisionCamera(Matrix4x4 MVP, Matrix4x4 W2L, Matrix4x4 camToWorld, Vector3 camPosition, Vector4 customFarCLippingPlane)
    {
        calculateVelocity?.SetMatrix("_MVP", MVP);
        calculateVelocity?.SetMatrix("_WorldToLocalMatrix", W2L);
        calculateVelocity?.SetMatrix("_CameraToWorldMatrix", camToWorld);
        calculateVelocity?.SetVector("_CameraPosition", new Vector4(camPosition, 0f));
        calculateVelocity?.SetVector("_FarClippingPlane", customFarCLippingPlane);
    }
}
