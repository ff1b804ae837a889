/*
 * Runs the particle system on a real GPU window and checks its state textures, its trails and its
 * GPU object lifetime. AddSystem builds a 32 × 16 system for each test, which then advances the
 * player and reads the meta, velocity and position textures back. One texel holds one particle:
 * its lifetime is in the red channel of meta and its age in the alpha channel of velocity, so a
 * texel is alive while age < lifetime. The theory also drives ParticleSimulationReference with the
 * uniforms of each GPU step and compares both results through AssertClose.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using Halcyrion.Testing.Particles;
using Halcyrion.Window.Tests.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Window.Tests.Particles;

public sealed class ParticleGpuTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<EmitterShape, RenderTexturePrecision> Runs => new()
    {
        { EmitterShape.Point, RenderTexturePrecision.Float },
        { EmitterShape.Cone, RenderTexturePrecision.Float },
        { EmitterShape.Cone, RenderTexturePrecision.Half },
    };

    /// <summary>
    /// Feeds the reference what the GPU materials held in each step, so a mismatch after 30 steps
    /// points to the maths and not to differing inputs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void ThirtySteps_OnTheGpu_MatchTheReferenceCopyOfTheMaths(EmitterShape shape, RenderTexturePrecision precision)
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var system = AddSystem(window.Player, s =>
        {
            s.emitterShape = shape;
            s.precision = precision;
            s.useFixedDeltaTime = true;
            s.fixedDeltaTime = Frame;
            // At 1200 per second a step of 1/60 s emits 20 particles, so 30 steps emit 600 into
            // 512 texels: the ids wrap and early texels are reused, which exercises the second
            // range test of the spawn pass.
            s.emissionRate.value1 = 1200f;
            s.AddBurst(40, 41, 0f, 1f, false);
            // The run lasts 0.5 s, so lifetimes drawn near 0.2 s end inside it and those near 1.5
            // s do not. Both branches of the age test are therefore compared.
            s.startLifetime = new FloatCurveBundle(0.2f, 1.5f) { mode = ValueMode.RandomTwoValues };
            s.startSpeed = new FloatCurveBundle(2f, 6f) { mode = ValueMode.RandomTwoValues };
            s.startSize = new FloatCurveBundle(0.1f, 0.3f) { mode = ValueMode.RandomTwoValues };
            s.gravity.value = 0.5f;
            s.airResistance.value = 0.8f;
            s.attractors.Add(new Attractor(null, 4f, 0.5f));
            s.attractors.Add(new Attractor(null, -2f, 0.1f));
        });
        // An emitter that is moved and turned makes the emitter position and matrix count in the
        // result; at the origin without rotation, an error in either would not show.
        system.Transform.Position = new Vector3(1f, 2f, -3f);
        system.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.7f, 0.2f);
        var buffer = system.particleData!;
        buffer.Reset();
        // The reference takes the red channel of the GPU's own random texture, because the
        // position texture carries that value in its fourth channel and is compared there too.
        var reference = new ParticleSimulationReference(system.bufferWidth, system.bufferHeight, buffer.randomBuffer!.GetPixels().Select(c => c.R).ToArray())
        {
            Half = precision == RenderTexturePrecision.Half,
        };
        reference.Reset();

        for (var i = 0; i < 30; i++)
        {
            // The GPU steps first, since its materials then hold the uniforms of that very step;
            // copying before it would hand the reference the values of the step before. Spawn
            // range, time and delta are passed separately because CopyFrom does not read them.
            window.Player.Step(Frame);
            reference.Uniforms.CopyFrom(buffer);
            var spawn = buffer.calculateSpawn!;
            reference.Step(spawn.GetFloat("_StartID"), spawn.GetFloat("_EndID"), buffer.calculateMeta!.GetFloat("_CustomTime"), buffer.calculateVelocity!.GetFloat("_CustomDeltaTime"));
        }

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));

        // The ring wrapped, some particles died within the 30 steps and most are alive.
        var alive = reference.Velocity.Zip(reference.Meta).Count(p => p.First.W < p.Second.X);
        // A texel that has never spawned has lifetime 0 and age 0. It fails 0 < 0 above and is
        // kept out here by the test for a positive lifetime, so it counts as neither alive nor
        // died.
        var died = reference.Velocity.Zip(reference.Meta).Count(p => p.Second.X > 0f && p.First.W >= p.Second.X);
        Assert.True(alive > 200 && died > 10, alive + " alive, " + died + " died");
        var tolerance = precision == RenderTexturePrecision.Half ? 1e-2f : 1e-4f;
        // Compared in the order of the passes: velocity reads the new meta and position reads the
        // new velocity, so the first failure names the earliest pass that differs.
        AssertClose(reference.Meta, buffer.metaBuffer_1.GetPixels(), tolerance, "meta");
        AssertClose(reference.Velocity, buffer.velocityBuffer_1.GetPixels(), tolerance, "velocity");
        AssertClose(reference.Position, buffer.positionBuffer_1.GetPixels(), tolerance, "position");
    }

    [Fact]
    public void TrailSegments_LiveAndDieWithTheirHead_AndNoRibbonReachesPastTheTrails()
    {
        using var window = new GpuWindow();
        var system = AddSystem(window.Player, s =>
        {
            s.particleType = ParticleType.Trails;
            s.emitterShape = EmitterShape.Sphere;
            s.param1 = 0.1f;
            s.emissionRate.value1 = 20f;
            // At its start speed the fastest head with the longest life travels 1.5 × 0.9 = 1.35
            // units, which keeps the trails clear of the corners examined below.
            s.startSpeed = new FloatCurveBundle(1f, 1.5f) { mode = ValueMode.RandomTwoValues };
            s.startLifetime = new FloatCurveBundle(0.3f, 0.9f) { mode = ValueMode.RandomTwoValues };
        });
        using var target = new Owned<RenderTexture>(new RenderTexture(64, 64, 24, RenderTextureFormat.ARGB32));
        var camera = new SceneObject(window.Player, "Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        camera.TargetTexture = target.Value;
        camera.BackgroundColor = Color.Black;

        var mixed = 0;
        for (var i = 0; i < 60; i++)
        {
            window.Player.Step(Frame);
            var buffer = system.particleData!;
            var (meta, velocity) = (buffer.metaBuffer_1.GetPixels(), buffer.velocityBuffer_1.GetPixels());
            for (var row = 0; row < system.bufferHeight; row++)
            {
                // Each row is one trail with its head in column 0; row 2 starts at texel 64 and
                // its segments are texels 65 to 95.
                var head = row * system.bufferWidth;
                var lives = velocity[head].A < meta[head].R;
                // Segments are judged by the head's lifetime, not by their own meta texel, which
                // draws its own random lifetime. The comparison < binds before !=, so this counts
                // the texels whose state differs from the head's.
                mixed += Enumerable.Range(head, system.bufferWidth).Count(k => velocity[k].A < meta[head].R != lives);
            }
        }

        camera.Render();

        Assert.Equal(0, mixed);

        // The trails stay within two units of the centre: nothing is drawn in the picture's corners.
        var pixels = target.Value.GetPixels();
        // Selects the 8 × 8 pixel block in each corner of the 64 × 64 picture: both column and row
        // must be below 8 or from 56 up.
        var corners = Enumerable.Range(0, 64 * 64).Count(k => (k % 64 < 8 || k % 64 >= 56) && (k / 64 < 8 || k / 64 >= 56) && pixels[k].R + pixels[k].G + pixels[k].B > 0.05f);
        // Without this check an empty picture would pass the corner test.
        Assert.True(pixels.Count(p => p.R + p.G + p.B > 0.05f) > 20, "the trails are drawn");
        Assert.Equal(0, corners);
    }

    [Fact]
    public void DisableAndEnable_ReleaseTheGpuObjectsAndMakeTheSameNumberAgain()
    {
        using var window = new GpuWindow();
        var system = AddSystem(window.Player, null);

        // One cycle first, so the shader variants that only a disable draws (the resets) are compiled.
        window.Player.RunFrames(3, Frame);
        system.Enabled = false;
        system.Enabled = true;
        window.Player.RunFrames(3, Frame);
        // The baseline is taken after a full disable and enable, so objects made once by that
        // cycle are not mistaken for a leak.
        var live = window.Device.LiveObjectCount;

        system.Enabled = false;
        window.Player.RunFrames(1, Frame);
        var disabled = window.Device.LiveObjectCount;
        system.Enabled = true;
        window.Player.RunFrames(3, Frame);

        // Seven render textures of two GPU objects each and the random texture.
        Assert.Equal((7 * 2) + 1, live - disabled);
        Assert.Equal(live, window.Device.LiveObjectCount);
    }

    [Fact]
    public void Stop_ClearsTheParticles_AndResetSkipsPositionsOnceTheirTexturesAreGone()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var system = AddSystem(window.Player, s => s.AddBurst(300, 301, 0f, 1f, false));
        window.Player.RunFrames(5, Frame);
        var buffer = system.particleData!;
        // Proves that something is alive before Stop; otherwise the checks for cleared textures
        // could pass on a system that never emitted.
        Assert.Contains(buffer.velocityBuffer_1.GetPixels().Zip(buffer.metaBuffer_1.GetPixels()), p => p.First.A < p.Second.R);

        system.Stop();
        Assert.All(buffer.metaBuffer_1.GetPixels(), p => Assert.Equal(default, p));
        Assert.All(buffer.velocityBuffer_1.GetPixels(), p => Assert.Equal(default, p));
        // Alpha is left out because a reset position keeps the texel's random value there.
        Assert.All(buffer.positionBuffer_1.GetPixels(), p => Assert.Equal(0f, p.R + p.G + p.B));

        // Stop has just zeroed the positions, so the system must play again to give the last check
        // non-zero positions that a skipped reset leaves behind.
        system.Play();
        window.Player.RunFrames(3, Frame);
        // Releasing one texture of the position pair is enough to make Reset pass over positions,
        // while meta is still cleared.
        buffer.positionBuffer_2.Release();
        buffer.Reset();

        Assert.All(buffer.metaBuffer_1.GetPixels(), p => Assert.Equal(default, p));
        Assert.Contains(buffer.positionBuffer_1.GetPixels(), p => p.R + p.G + p.B != 0f);
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Keeps the object inactive until the buffer size and the caller's settings are in place, so
    /// activation works with the final values. Callers read particleData straight afterwards
    /// without running a frame. A null configure keeps the component's defaults.
    /// </summary>
    private static ZEZUdavirezUystem AddSystem(Player player, Action<ZEZUdavirezUystem>? configure)
    {
        var obj = new SceneObject(player, "Effect");
        obj.SetActive(false);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (32, 16);
        configure?.Invoke(system);
        obj.SetActive(true);
        return system;
    }

    /// <summary>
    /// The tolerance is absolute for expected values up to 1 and relative above: with 1e-2, an
    /// expected 0.3 may differ by 0.01 and an expected -15 by 0.15. A NaN on either side fails,
    /// because its comparison with the limit is false.
    /// </summary>
    private static void AssertClose(Vector4[] expected, Color[] actual, float tolerance, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            var e = expected[i];
            var a = new Vector4(actual[i].R, actual[i].G, actual[i].B, actual[i].A);
            for (var c = 0; c < 4; c++)
            {
                var limit = tolerance * MathF.Max(1f, MathF.Abs(e[c]));
                Assert.True(MathF.Abs(e[c] - a[c]) <= limit, what + " texel " + i + " channel " + c + ": expected " + e[c] + ", GPU " + a[c]);
            }
        }
    }
}
