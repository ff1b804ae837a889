/*
 * Applies the component's settings in one pass to the buffer and holders, which OnEnable builds
 * beforehand; ForceRecreateParticles runs it again after remaking the holders alone. It neither
 * starts play nor advances the clock. Values evaluated at the cycle's progress are mostly left to
 * UpdateValues, which runs on each playing step.
 */
namespace Halcyrion.Particles;

// Pushing every setting into the materials, keywords and holders, in an order that matters: the
// light mode comes after the blend mode, whose setter puts the unlit shader on.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>
    /// A call that throws leaves the later ones unapplied, and in OnEnable also skips play-on-awake
    /// and the global positions texture.
    /// </summary>
    public void Initialize()
    {
        SetMainTexture();
        SetMetallicSmoothnessValue();
        SetMetallicSmoothnessMapTexture();
        SetNormalMapTexture();
        SetEmissionMapTexture();

        SetMetaTexture();
        SetVelocityTexture();
        SetPositionTexture();
        SetUpDataTextures();
        SetParticleStretch();

        SetBlendMode();
        SetLightMode();
        SetZBuffer();

        UpdateVectorfieldFile();
        SetTurbulenceKeyword();
        UpdateTurbulenceTexture();
        SetLimitVelocity();
        SetCircularForce();
        UpdateColorOverLifeTime();
        SetCollisionType();

        UpdateEmitterTexture();
        UpdateMeshTargetTexture();
        UpdateMeshTargetParameters();

        SetLayer();
        // UpdateValues renders emitter positions for this shape on each playing step, so the
        // capture is prepared here first.
        if (emitterShape == EmitterShape.SkinnedMeshRenderer)
        {
            PrepareSkinnedMesh();
        }

        if (turbulenceType == TurbulenceType.VectorField)
        {
            UpdateVectorField();
            // Repeated by UpdateValues on each playing step, unlike the field upload above.
            UpdateVectorFieldMatrix();
        }

        SetTextureSheetKeyword(textureSheetMode);
        UpdateMotionVectorTexture(motionVectors);
        SetRandomIndexKeyword(textureSheetRandomIndex);
        SetRotationKeyword();
        SetEmitterShapeKeyword();

        // PrepareParticleData does not pass these flags to a new buffer.
        particleData?.EmitFromShell(emitFromShell);
        particleData?.EmitFromBase(emitFromBase);

        SetAttractorKeyword();
        SetParticleTypeKeyword(particleType);

        SetSimulationSpace();

        SetMeshTargetKeyword();
        SetShadowSettings();
        SetRefractionMapTexture();
        UpdateStretchMultiplier();
        UpdateIndexOfRefraction();

        if (collisionType == CollisionType.Depth)
        {
            UpdateCollisionCamera();
            UpdateDepthCollisionValues();
        }
    }
}
