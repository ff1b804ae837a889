/*
 * Prepares the simulation materials: Setup binds the current buffer textures and sizes, and the
 * other methods switch shader keywords that choose what the velocity and position passes compute.
 * Material calls go through a null check, so a material that could not be made is passed over
 * while the others are still set. Bindings and keywords stay on a material until written again, so
 * a method that picks one of several keywords must also turn the others off. The buffers have to
 * exist before Setup runs, because it hands over whatever the fields hold at that moment.
 */
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Particles;

// Set-up of the simulation materials and the keyword switches.
public sealed partial class ZEZUdavirezUystemBuffer
{
    /// <summary>
    /// Has to contain each keyword ShapeKeyword can return, because EmitterShape clears by this
    /// list; one left out would stay on after the next change of shape. SKINNEDMESH is absent
    /// because EmitterShape sets it separately.
    /// </summary>
    private static readonly string[] ShapeKeywords = ["POINT", "EDGE", "CIRCLE", "BOX", "HEMISPHERE", "SPHERE", "CONE", "TEXTUREEMITTER", "MESH"];

    /// <summary>
    /// The steps write to different materials, so none depends on another having run first.
    /// </summary>
    public void Setup(int width, int height, ParticleType particleType)
    {
        SetUpSpawnMaterial(width, height, particleType);
        SetUpMetaMaterial();
        SetUpVelocityMaterial(particleType, width);
        SetUpPositionMaterial(particleType, width);
        SetUpResetPositionMaterial();
    }

    /// <summary>
    /// The sizes are uploaded as whole numbers and for each particle type, while the keyword is on
    /// for trails alone.
    /// </summary>
    public void SetUpSpawnMaterial(int width, int height, ParticleType particleType)
    {
        SetKeyword(calculateSpawn, "TRAILS", particleType == ParticleType.Trails);
        calculateSpawn?.SetInt("_MapWidth", width);
        calculateSpawn?.SetInt("_MapHeight", height);
    }

    /// <summary>
    /// The material receives the texture objects themselves, so assigning a new texture to one of
    /// these fields later does not reach it until this runs again.
    /// </summary>
    public void SetUpMetaMaterial()
    {
        calculateMeta?.SetTexture("_NewParticle", newParticleBuffer);
        calculateMeta?.SetTexture("_Meta", metaBuffer_1);
        calculateMeta?.SetTexture("_Position", positionBuffer_1);
    }

    public void SetUpVelocityMaterial(ParticleType particleType, int width)
    {
        SetUpTrails(calculateVelocity, particleType, width);
        BindVelocityTextures();
    }

    public void SetUpPositionMaterial(ParticleType particleType, int width)
    {
        SetUpTrails(calculatePosition, particleType, width);
        BindPositionTextures();
    }

    /// <summary>
    /// Setup leaves the TRAILS keyword of this material alone; UpdateParticleTypeKeywords sets it.
    /// </summary>
    public void SetUpResetPositionMaterial() => resetPosition?.SetTexture("_Position", positionBuffer_1);

    /// <summary>Re-keys the trails mode of the velocity, position and reset-position materials; the spawn material keeps its keyword.</summary>
    public void UpdateParticleTypeKeywords(ParticleType particleType, int width)
    {
        var trails = particleType == ParticleType.Trails;
        SetKeyword(calculatePosition, "TRAILS", trails);
        SetKeyword(calculateVelocity, "TRAILS", trails);
        SetKeyword(resetPosition, "TRAILS", trails);
        // For other particle types the last _FollowSegment value simply stays on the materials
        // while the TRAILS keyword is off.
        if (trails)
        {
            // A width of 8 gives 1 / 8 * 0.5 = 0.0625. The 1f keeps the division in floating
            // point; with whole numbers it would be 0 for any width above 1.
            calculatePosition?.SetFloat("_FollowSegment", 1f / width * 0.5f);
            calculateVelocity?.SetFloat("_FollowSegment", 1f / width * 0.5f);
        }
    }

    /// <summary>
    /// ToArray makes a new array, so the caller holds a snapshot that later switches do not change;
    /// a missing material gives an empty array.
    /// </summary>
    public string[] GetVelocityKeywords() => calculateVelocity?.ShaderKeywords.ToArray() ?? [];

    public string[] GetPositionKeywords() => calculatePosition?.ShaderKeywords.ToArray() ?? [];

    /// <summary>
    /// Both passes must agree on the space, as one writes the velocities the other moves particles
    /// by.
    /// </summary>
    public void SimSpace(GPUSimulationSpace simSpace)
    {
        SetKeyword(calculateVelocity, "LOCALSIM", simSpace == GPUSimulationSpace.Local);
        SetKeyword(calculatePosition, "LOCALSIM", simSpace == GPUSimulationSpace.Local);
    }

    /// <summary>
    /// Exactly the shape's keyword on the velocity and position materials; the three mesh shapes
    /// share "MESH", and the skinned one adds "SKINNEDMESH": its capture has texels no surface
    /// covers, and no normals.
    /// </summary>
    public void EmitterShape(ZEZUdavirezUystem.EmitterShape shape)
    {
        // Clearing the whole list first means the previous shape need not be remembered.
        foreach (var keyword in ShapeKeywords)
        {
            calculateVelocity?.DisableKeyword(keyword);
            calculatePosition?.DisableKeyword(keyword);
        }

        // A shape without a keyword gives null, which leaves the whole list switched off.
        var on = ShapeKeyword(shape);
        if (on is not null)
        {
            calculateVelocity?.EnableKeyword(on);
            calculatePosition?.EnableKeyword(on);
        }

        // Set on every call, so going from the skinned shape to a plain mesh keeps MESH and drops
        // SKINNEDMESH.
        var skinned = shape == ZEZUdavirezUystem.EmitterShape.SkinnedMeshRenderer;
        SetKeyword(calculateVelocity, "SKINNEDMESH", skinned);
        SetKeyword(calculatePosition, "SKINNEDMESH", skinned);
    }

    public void EmitFromShell(bool active) => SetKeyword(calculatePosition, "EMITFROMSHELL", active);

    public void EmitFromBase(bool active) => SetKeyword(calculatePosition, "EMITFROMBASE", active);

    public void LimitVelocity(bool active) => SetKeyword(calculateVelocity, "LIMITVELOCITY", active);

    public void CircularForce(bool active) => SetKeyword(calculateVelocity, "CIRCULAR_FORCE", active);

    public void Attractors(bool active) => SetKeyword(calculateVelocity, "ATTRACTORS", active);

    public void MeshTarget(bool active) => SetKeyword(calculateVelocity, "MESHTARGET", active);

    /// <summary>
    /// At most one of the two keywords is on; any other collision type turns both off.
    /// </summary>
    public void SetCollisionType(CollisionType collisionType)
    {
        SetKeyword(calculateVelocity, "DEPTH", collisionType == CollisionType.Depth);
        SetKeyword(calculateVelocity, "PLANES", collisionType == CollisionType.Planes);
    }

    /// <summary>
    /// Both are turned off before one is chosen, so TurbulenceType.Off needs no branch of its own.
    /// </summary>
    public void Turbulence(TurbulenceType turbulenceType)
    {
        calculateVelocity?.DisableKeyword("TEXTURE");
        calculateVelocity?.DisableKeyword("VECTORFIELDS");
        if (turbulenceType == TurbulenceType.VectorField)
        {
            calculateVelocity?.EnableKeyword("VECTORFIELDS");
        }
        else if (turbulenceType == TurbulenceType.Texture)
        {
            calculateVelocity?.EnableKeyword("TEXTURE");
        }
    }

    /// <summary>
    /// The strings must match the list in ShapeKeywords exactly, or switching away from a shape
    /// would not clear it.
    /// </summary>
    private static string? ShapeKeyword(ZEZUdavirezUystem.EmitterShape shape) => shape switch
    {
        ZEZUdavirezUystem.EmitterShape.Point => "POINT",
        ZEZUdavirezUystem.EmitterShape.Edge => "EDGE",
        ZEZUdavirezUystem.EmitterShape.Circle => "CIRCLE",
        ZEZUdavirezUystem.EmitterShape.Box => "BOX",
        ZEZUdavirezUystem.EmitterShape.HemiSphere => "HEMISPHERE",
        ZEZUdavirezUystem.EmitterShape.Sphere => "SPHERE",
        ZEZUdavirezUystem.EmitterShape.Cone => "CONE",
        ZEZUdavirezUystem.EmitterShape.Texture => "TEXTUREEMITTER",
        ZEZUdavirezUystem.EmitterShape.Mesh or ZEZUdavirezUystem.EmitterShape.MeshFilter or ZEZUdavirezUystem.EmitterShape.SkinnedMeshRenderer => "MESH",
        _ => null,
    };

    /// <summary>
    /// For trails a width of 8 writes 1 / 8 = 0.125; for other types the property is not touched.
    /// The width must not be 0, as it is the divisor.
    /// </summary>
    private static void SetUpTrails(Engine.Rendering.Material? material, ParticleType particleType, int width)
    {
        SetKeyword(material, "TRAILS", particleType == ParticleType.Trails);
        if (particleType == ParticleType.Trails)
        {
            material?.SetFloat("_FollowSegment", 1f / width);
        }
    }

    /// <summary>
    /// Reads the buffer fields at the time of the call, so they must already hold their textures.
    /// </summary>
    private void BindVelocityTextures()
    {
        calculateVelocity?.SetTexture("_NewParticle", newParticleBuffer);
        calculateVelocity?.SetTexture("_Meta", metaBuffer_1);
        calculateVelocity?.SetTexture("_Velocity", velocityBuffer_1);
        calculateVelocity?.SetTexture("_Position", positionBuffer_1);
    }

    private void BindPositionTextures()
    {
        calculatePosition?.SetTexture("_NewParticle", newParticleBuffer);
        calculatePosition?.SetTexture("_Meta", metaBuffer_1);
        calculatePosition?.SetTexture("_Velocity", velocityBuffer_1);
        calculatePosition?.SetTexture("_Position", positionBuffer_1);
    }
}
