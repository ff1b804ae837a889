// particles/simulation/: the state textures and the passes that advance them, with turbulence, vector fields and collision sources.
// Uses only the engine and the rest of particles/.
using System.Numerics;
using Halcyrion.Engine.Rendering;
using EngineRandom = Halcyrion.Engine.Rendering.Random;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Particles;

/// <summary>
/// The state of one particle system on the graphics processor: each particle is one texel of
/// the meta, position and velocity render textures, advanced by full-screen passes. Of each pair
/// texture 1 holds the current state and is what every material samples; texture 2 is only the
/// target of a pass and is copied back at once. Nothing is read back to the processor.
/// </summary>
public sealed partial class ZEZUdavirezUystemBuffer
{
    public RenderTexture newParticleBuffer;
    public RenderTexture metaBuffer_1;
    public RenderTexture positionBuffer_1;
    public RenderTexture velocityBuffer_1;
    public RenderTexture metaBuffer_2;
    public RenderTexture positionBuffer_2;
    public RenderTexture velocityBuffer_2;

    /// <summary>One uniform random number in [0, 1] per texel, from the engine's generator seeded with the system's seed.</summary>
    public Texture2D? randomBuffer;

    // A missing shader leaves its material none; its passes and uploads are skipped.
    internal Material? calculateSpawn;
    internal Material? calculateMeta;
    internal Material? calculateVelocity;
    internal Material? calculatePosition;
    internal Material? resetMeta;
    internal Material? resetPosition;

    public ZEZUdavirezUystemBuffer(int width, int height, RenderTextureFormat precision, ParticleType particleType, int seed)
    {
        newParticleBuffer = NewTarget(width, height, RenderTextureFormat.R8, "New Particles");
        metaBuffer_1 = NewTarget(width, height, precision, "Meta 1");
        positionBuffer_1 = NewTarget(width, height, precision, "Position 1");
        velocityBuffer_1 = NewTarget(width, height, precision, "Velocity 1");
        metaBuffer_2 = NewTarget(width, height, precision, "Meta 2");
        positionBuffer_2 = NewTarget(width, height, precision, "Position 2");
        velocityBuffer_2 = NewTarget(width, height, precision, "Velocity 2");
        newParticleBuffer.Name = "Random Buffer";
        foreach (var target in StateTextures())
        {
            target.Create();
        }

        newParticleBuffer.Create();

        calculateSpawn ??= ParticleShaders.NewMaterial(ParticleShaders.Spawner);
        calculateMeta ??= ParticleShaders.NewMaterial(ParticleShaders.Meta);
        calculateVelocity ??= ParticleShaders.NewMaterial(ParticleShaders.Velocity);
        calculatePosition ??= ParticleShaders.NewMaterial(ParticleShaders.Position);
        resetMeta ??= ParticleShaders.NewMaterial(ParticleShaders.ResetMetaBuffer);
        resetPosition ??= ParticleShaders.NewMaterial(ParticleShaders.ResetPositionBuffer);

        SetKeyword(resetPosition, "TRAILS", particleType == ParticleType.Trails);
        SetUpMetaMaterial();
        BindVelocityTextures();
        BindPositionTextures();
        ResetSeed(seed, width, height);
        ResetPositions();
        Setup(width, height, particleType);
    }

    /// <summary>Rebuilds the random texture. Seeding reseeds the engine's generator for every other user too.</summary>
    public void ResetSeed(int seed, int width, int height)
    {
        EngineRandom.InitState(seed);
        var values = new Color[width * height];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Color(EngineRandom.Value(), 0f, 0f, 0f);
        }

        var texture = new Texture2D(width, height, TextureFormat.RFloat, mipChain: false) { FilterMode = FilterMode.Point, Name = "Random Values" };
        texture.SetPixels(values);
        texture.Apply();
        randomBuffer?.Release();
        randomBuffer = texture;
        resetPosition?.SetTexture("_RandomValues", randomBuffer);
    }

    /// <summary>Clears the particle state; the positions only while both position textures exist.</summary>
    public void Reset()
    {
        SimulationPass.Draw(resetMeta, 0, metaBuffer_1, metaBuffer_1);
        SimulationPass.DrawEveryPass(resetMeta, velocityBuffer_1, velocityBuffer_1);
        if (positionBuffer_1.IsAlive && positionBuffer_2.IsAlive)
        {
            ResetPositions();
        }
    }

    /// <summary>The spawn pass for the ids from <paramref name="startID"/> to <paramref name="endID"/>, both rounded down.</summary>
    public void Emit(float startID, float endID)
    {
        calculateSpawn?.SetFloat("_StartID", MathF.Floor(startID));
        calculateSpawn?.SetFloat("_EndID", MathF.Floor(endID));
        SimulationPass.Draw(calculateSpawn, 0, null, newParticleBuffer);
    }

    public void StepMeta() => Step(calculateMeta, metaBuffer_1, metaBuffer_2);

    public void StepVelocity() => Step(calculateVelocity, velocityBuffer_1, velocityBuffer_2);

    public void StepPosition() => Step(calculatePosition, positionBuffer_1, positionBuffer_2);

    /// <summary>Destroys the seven render textures now, as the component's clear step does.</summary>
    internal void DestroyRenderTextures()
    {
        newParticleBuffer.Release();
        metaBuffer_1.Release();
        metaBuffer_2.Release();
        positionBuffer_1.Release();
        positionBuffer_2.Release();
        velocityBuffer_1.Release();
        velocityBuffer_2.Release();
    }

    /// <summary>Releases what the clear step leaves: the random texture and the six materials.</summary>
    internal void ReleaseMaterialsAndRandomTexture()
    {
        randomBuffer?.Release();
        randomBuffer = null;
        foreach (var material in new[] { calculateSpawn, calculateMeta, calculateVelocity, calculatePosition, resetMeta, resetPosition })
        {
            material?.Release();
        }
    }

    private static RenderTexture NewTarget(int width, int height, RenderTextureFormat format, string name) =>
        new(width, height, 0, format) { Name = name, FilterMode = FilterMode.Point, UseMipMap = false, AutoGenerateMips = false };

    private IEnumerable<RenderTexture> StateTextures() =>
        [metaBuffer_1, positionBuffer_1, velocityBuffer_1, metaBuffer_2, positionBuffer_2, velocityBuffer_2];

    private void ResetPositions()
    {
        SimulationPass.DrawEveryPass(resetPosition, positionBuffer_1, positionBuffer_2);
        SimulationPass.Copy(positionBuffer_2, positionBuffer_1);
    }

    private static void Step(Material? material, RenderTexture current, RenderTexture target)
    {
        SimulationPass.Draw(material, 0, current, target);
        SimulationPass.Blit(target, current);
    }

    private static void SetKeyword(Material? material, string keyword, bool on)
    {
        if (on)
        {
            material?.EnableKeyword(keyword);
        }
        else
        {
            material?.DisableKeyword(keyword);
        }
    }
}
