/*
 * Follows a particle system through its life: enabling, playing, pausing, stopping, restarting,
 * disabling and the release of its resources. It also covers the editing of bursts and attractors
 * and what the system uploads for its emitter. Each test adds systems to its own TestPlayer, and
 * uploaded values are read only after a step, since stepping refreshes them. The _GlobalPositions
 * texture, the resource registry and the log event are static, so they reach beyond a single
 * system, and tests that register with the latter two undo it in a finally block.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class ParticleSystemLifecycleTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void PlayOnAwake_PlaysAndBuildsBufferMaterialAndHolders()
    {
        // AddSystem returns a system that is already enabled and, by default, playing, so
        // everything below exists before any frame is stepped. Settings that matter at start-up
        // must therefore go in through its callback.
        var system = _test.AddSystem();

        Assert.Equal(ZEZUdavirezUystemState.Playing, system.state);
        Assert.NotNull(system.particleData);
        Assert.Equal(256, system.maxParticles);
        Assert.Equal("ZEZUdavirezu/ZEZUdavirezu", system.particleMaterial!.ShaderName);
        Assert.Equal(3000, system.particleMaterial.RenderQueue);
        Assert.Single(system.particleMeshes!);
        Assert.Same(system.particleData.positionBuffer_1, Shader.GetGlobalTexture("_GlobalPositions"));
    }

    [Fact]
    public void Enabling_TakesTheShaderVariantsOfTheResourcesOnlyWhenTheyAreACollection()
    {
        Assert.Null(_test.AddSystem().shaderVariantCollection);

        var collection = new ShaderVariantCollection();
        EngineResources.Register(ShaderVariantCollection.ResourcePath, collection);
        try
        {
            Assert.Same(collection, _test.AddSystem(name: "Second").shaderVariantCollection);
        }
        finally
        {
            // The registry is static, so a collection left in it would be picked up by systems
            // that later tests enable.
            EngineResources.Unregister(ShaderVariantCollection.ResourcePath);
        }
    }

    [Fact]
    public void MissingSimulationMaterial_SkipsItsPassesAndUploads()
    {
        var system = _test.AddSystem();
        // Cleared after AddSystem because enabling is what builds particleData and its materials.
        // Stepping and Stop must then get by without them, and the keyword query yields an empty
        // result instead of throwing.
        system.particleData!.calculateVelocity = null;
        system.particleData.calculateSpawn = null;

        _test.Player.RunFrames(3, Frame);
        system.Stop();

        Assert.Equal(ZEZUdavirezUystemState.Stopped, system.state);
        Assert.Empty(system.particleData.GetVelocityKeywords());
    }

    [Fact]
    public void WithoutPlayOnAwake_TheSystemWaitsUninitialized()
    {
        var system = _test.AddSystem(s => s.playOnAwake = false);
        _test.Player.RunFrames(3, Frame);

        Assert.Equal(ZEZUdavirezUystemState.Uninitialized, system.state);
        Assert.Equal(0f, system.customTime);
        Assert.Equal(0f, system.endID);
    }

    [Fact]
    public void PauseStopPlayRestart_FollowTheStateTable()
    {
        var system = _test.AddSystem(s =>
        {
            s.effectLength = 10f;
            s.AddBurst(5, 5, 0f, 1f, false);
            s.AddBurst(7, 7, 1f, 1f, false);
        });
        _test.Player.RunFrames(30, Frame);
        // After 0.5 s the burst at 0 has fired and left the pending list; the one at 1 s still
        // waits.
        Assert.Single(system.currentBursts);

        system.Pause();
        var paused = system.customTime;
        _test.Player.RunFrames(10, Frame);
        Assert.Equal(paused, system.customTime);
        system.Play();
        _test.Player.Step(Frame);
        Assert.Equal(paused + Frame, system.customTime, 5);

        // Stop rewinds and clears, but a later Play resumes only after a pause.
        system.Stop();
        Assert.Equal((ZEZUdavirezUystemState.Stopped, 0f, 0f, 0f), (system.state, system.progress, system.startID, system.endID));
        system.Pause();
        system.Play();
        // Resuming does not refill the pending bursts: the one at 0 stays spent, unlike after
        // Restart below, which brings back both.
        Assert.Single(system.currentBursts);

        system.Restart();
        Assert.Equal(ZEZUdavirezUystemState.Playing, system.state);
        Assert.Equal(2, system.currentBursts.Count);
        // Restart measures the new cycle from the current clock value, so progress begins again
        // from zero.
        Assert.Equal(system.customTime, system.effectStartTime);
    }

    [Fact]
    public void DisableEnable_ReleasesEveryGpuResourceAndRebuilds()
    {
        // A long effect keeps the cycle from ending during the test, so a changed clock or state
        // can only come from disabling and enabling.
        var system = _test.AddSystem(s => s.effectLength = 100f);
        _test.Player.RunFrames(10, Frame);
        // These references are taken first because disabling sets the system's own fields to null,
        // after which the released objects could not be reached for the checks.
        var buffer = system.particleData!;
        var holders = system.particleMeshes!;
        var mesh = holders[0].GetComponent<MeshFilter>()!.SharedMesh!;
        var color = system.colorTexture!;
        var random = buffer.randomBuffer!;
        var clock = system.customTime;

        system.Enabled = false;

        Assert.Null(system.particleData);
        Assert.Null(system.particleMeshes);
        Assert.All(new[] { buffer.newParticleBuffer, buffer.metaBuffer_1, buffer.metaBuffer_2, buffer.positionBuffer_1, buffer.positionBuffer_2, buffer.velocityBuffer_1, buffer.velocityBuffer_2 }, t => Assert.False(t.IsAlive));
        Assert.All(new[] { buffer.calculateSpawn, buffer.calculateMeta, buffer.calculateVelocity, buffer.calculatePosition, buffer.resetMeta, buffer.resetPosition }, m => Assert.False(m!.IsAlive));
        Assert.False(random.IsAlive);
        Assert.False(color.IsAlive);
        Assert.False(mesh.IsAlive);
        Assert.False(holders[0].IsAlive);
        Assert.Equal(ZEZUdavirezUystemState.Stopped, system.state);
        // Shaders can still sample this global once its owner is gone, so a live fallback must
        // replace the released position texture.
        var fallback = Shader.GetGlobalTexture("_GlobalPositions");
        Assert.NotNull(fallback);
        Assert.True(fallback.IsAlive);

        system.Enabled = true;
        Assert.NotSame(buffer, system.particleData);
        Assert.Same(system.particleData!.positionBuffer_1, Shader.GetGlobalTexture("_GlobalPositions"));
        Assert.Equal(ZEZUdavirezUystemState.Playing, system.state);
        Assert.Equal(0f, system.startID);
        // The clock is carried across disabling while the ids start over, and the new cycle is
        // measured from that carried value.
        Assert.Equal(clock, system.customTime);
        Assert.Equal(clock, system.effectStartTime);
    }

    [Fact]
    public void GlobalPositions_StayWithTheSystemEnabledLast()
    {
        var first = _test.AddSystem();
        var second = _test.AddSystem(name: "Second");

        // The second system took over the global when it was enabled. Disabling the first must not
        // put the fallback over a texture that is still in use.
        first.Enabled = false;

        Assert.Same(second.particleData!.positionBuffer_1, Shader.GetGlobalTexture("_GlobalPositions"));
    }

    [Fact]
    public void ReplacedBuffer_IsReleased()
    {
        var system = _test.AddSystem();
        var old = system.particleData!;

        // Rebuilds the data while the system stays enabled, so the old buffers must be released
        // here, without waiting for a disable.
        system.PrepareParticleData();

        Assert.False(old.positionBuffer_1.IsAlive);
        // A random buffer that is null counts as released.
        Assert.False(old.randomBuffer?.IsAlive ?? false);
        Assert.True(system.particleData!.positionBuffer_1.IsAlive);
    }

    [Fact]
    public void Attractors_AreCappedAtFour_AndRemovingTheLastZeroesTheirPull()
    {
        var system = _test.AddSystem();
        // The fifth call must be ignored; the strength array read below has exactly four slots.
        for (var i = 0; i < 5; i++)
        {
            system.AddAttractor();
        }

        Assert.Equal(4, system.attractors.Count);
        system.RemoveAttractor(7);
        Assert.Equal(4, system.attractors.Count);
        _test.Player.Step(Frame);
        Assert.Equal([1f, 1f, 1f, 1f], system.particleData!.calculateVelocity!.GetFloatArray("_Strength"));

        while (system.attractors.Count > 0)
        {
            system.RemoveLastAttractor();
        }

        system.RemoveLastAttractor();
        _test.Player.Step(Frame);
        // A material keeps its last array until another is set, so an empty list must still upload
        // zeros, or the removed attractors would go on pulling.
        Assert.Equal([0f, 0f, 0f, 0f], system.particleData.calculateVelocity.GetFloatArray("_Strength"));
    }

    [Fact]
    public void BurstListOperations_IgnoreIndicesOutsideTheList()
    {
        var system = _test.AddSystem();
        system.AddBurst();
        system.AddBurst(1, 2, 3f, 0.5f, true);
        // -1 and 2 are the nearest invalid indices on either side of a list of two.
        system.RemoveBurst(-1);
        system.RemoveBurst(2);
        Assert.Equal(2, system.bursts.Count);

        system.RemoveBurst(0);
        // Index 0 held the default burst, so finding the configured one there shows that the right
        // entry went and the rest moved down.
        Assert.Equal((1, 2, 3f, 0.5f, true), (system.bursts[0].minBurst, system.bursts[0].maxBurst, system.bursts[0].burstTime, system.bursts[0].burstProbability, system.bursts[0].playOnce));
        system.RemoveLastBurst();
        // The list is already empty for this second call, which must do nothing.
        system.RemoveLastBurst();
        Assert.Empty(system.bursts);
    }

    [Theory]
    [InlineData(GPUSimulationSpace.World)]
    [InlineData(GPUSimulationSpace.Local)]
    public void Emitter_SitsAtTheComponentInWorldSpaceAndAtTheOriginInLocalSpace(GPUSimulationSpace space)
    {
        var system = _test.AddSystem(s => s.simulationSpace = space);
        // Moved after creation, so the expected values also show that a step picks up the new
        // position.
        system.Transform.Position = new Vector3(3, 4, 5);

        _test.Player.Step(Frame);

        var expected = space == GPUSimulationSpace.World ? new Vector4(3, 4, 5, 1) : new Vector4(0, 0, 0, 1);
        Assert.Equal(expected, system.particleData!.calculatePosition!.GetVector("_EmitterPosition"));
        // 0.017453292 turns degrees into radians: tan(25°) × 5 is about 2.33. The emitter vector
        // below carries 1 + 2.33 = 3.33 as its last component.
        Assert.Equal(MathF.Tan(25f * 0.017453292f) * 5f, system.param4, 5);
        Assert.Equal(new Vector4(1f, 25f, 5f, 1f + system.param4), system.particleData.calculateVelocity!.GetVector("_EmitterParam"));
        var holder = system.particleMeshes![0].Transform;
        var bounds = system.particleMeshFilters![0]!.SharedMesh!.Bounds;
        if (space == GPUSimulationSpace.Local)
        {
            // The holder is a child of the component and moves with it, so the bounds stay at the
            // configured centre (0, 0, 12). In world space it has no parent, and the position has
            // to be added: (3, 4, 5) + (0, 0, 12) = (3, 4, 17). Either way the size is twice the
            // extents (8, 8, 12).
            Assert.Same(system.Transform, holder.Parent);
            Assert.Equal(new Bounds(new Vector3(0, 0, 12), new Vector3(16, 16, 24)), bounds);
        }
        else
        {
            Assert.Null(holder.Parent);
            Assert.Equal(new Bounds(new Vector3(3, 4, 17), new Vector3(16, 16, 24)), bounds);
        }
    }

    [Fact]
    public void ParticleTypeMesh_WithoutAMesh_WarnsAndBuildsNoHolders()
    {
        var lines = new List<string>();
        void Capture(string message, string stack, LogLevel level) => lines.Add(message);
        // Subscribed before AddSystem because the warning is raised while the system is being
        // added.
        EngineLog.LogReceived += Capture;
        try
        {
            var system = _test.AddSystem(s => s.particleType = ParticleType.Mesh);
            Assert.Empty(system.particleMeshes!);
        }
        finally
        {
            EngineLog.LogReceived -= Capture;
        }

        Assert.Contains("[DODU] No particles created, assign a Mesh!", lines);
    }

    [Fact]
    public void InheritVelocity_CarriesTheDirectionOfMotionNotItsSpeed()
    {
        var system = _test.AddSystem(s =>
        {
            s.useInheritVelocity = true;
            s.inheritVelocityMultiplyer.value = 2f;
        });
        // This first step gives the system an earlier position to compare with; the move below is
        // then measured against it.
        _test.Player.Step(Frame);
        system.Transform.Position = new Vector3(0, 10, 0);

        _test.Player.Step(Frame);

        // The motion is reduced to its direction (0, 1, 0), then multiplied by 2 and by the frame
        // time, about 0.033. Using the distance of 10 would give ten times as much.
        Assert.Equal(new Vector4(0, 2f * Frame, 0, 0), system.particleData!.calculateVelocity!.GetVector("_EmitterVelocity"));
    }
}
