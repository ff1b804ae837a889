/*
 * Drives particle systems frame by frame through a TestPlayer and checks the clock, the ring of
 * particle ids, the effect cycle and the bursts. A test configures a system through AddSystem,
 * advances the player, then compares the system's fields with hand-worked numbers, in places also
 * with the values uploaded to the simulation materials. At the usual 2,500 particles a second one
 * frame emits 41.67 ids, and many of the expected values follow from that.
 */
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;
using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Tests.Particles;

public sealed class ParticleSystemClockTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own player, which Dispose releases afterwards.
    /// </summary>
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void DefaultEmission_AdvancesTheRingBy2500PerSecondAndRestartsItAtCapacity()
    {
        // The size is set here because the ring must hold 65,536 ids. With room for only 256,
        // 41.67 ids a frame would fill it on the seventh frame.
        var system = _test.AddSystem(s => (s.bufferWidth, s.bufferHeight) = (256, 256));
        _test.Player.Step(Frame);
        Assert.Equal(2500f * Frame, system.endID, 2);
        // startID has already moved up to endID when the step returns, so the next step emits from
        // there.
        Assert.Equal(system.endID, system.startID);

        // 65,536 ids at 2,500 a second: the ring is full after 26.2144 s of clock time.
        _test.Player.RunFrames((int)(26.2144f / Frame) - 1, Frame);
        // 26.2144 s is 1,572.86 frames, cut to 1,572; with the one stepped above, 1,572 have run.
        // That puts startID near 65,500, less than one frame's emission short of the end.
        Assert.InRange(system.startID, 65536f - 45f, 65536f);
        _test.Player.RunFrames(2, Frame);
        // One of these two frames crosses the end and the ring restarts, so at most two frames'
        // emission, 83.3 ids, can have been counted since.
        Assert.InRange(system.startID, 0f, 2f * 2500f * Frame);
    }

    [Fact]
    public void Trails_CountWholeTrails_SoTheRingRestartsAfterItsRows()
    {
        var system = _test.AddSystem(s =>
        {
            (s.bufferWidth, s.bufferHeight) = (256, 256);
            s.particleType = ParticleType.Trails;
        });

        // 256 trails at 2,500 a second fill the ring after 0.1024 s: frame 7 emits past its end
        // (the spawn pass wraps those ids), and frame 8 finds the ring full and restarts it.
        _test.Player.RunFrames(7, Frame);
        Assert.Equal(7 * 2500f * Frame, system.startID, 1);
        // The pass keeps the start of the range it drew, 6 × 41.67 = 250, while startID has
        // already moved on to 291.67.
        Assert.Equal(250f, system.particleData!.calculateSpawn!.GetFloat("_StartID"));
        _test.Player.RunFrames(1, Frame);
        Assert.Equal(2500f * Frame, system.startID, 2);
    }

    [Fact]
    public void SystemCreatedLate_StepsOneFrameNotTheTimeSinceStartUp()
    {
        // Ten seconds pass before the system exists. Were they counted in its first step, it would
        // emit about 25,000 particles instead of 41.67.
        _test.Player.RunFrames(600, Frame);
        var system = _test.AddSystem();

        _test.Player.Step(Frame);

        Assert.Equal(Frame, system.customDeltaTime, 5);
        Assert.Equal(Frame, system.customTime, 5);
        Assert.Equal(2500f * Frame, system.endID, 2);
    }

    [Fact]
    public void SwitchingFromFixedToRealSteps_StepsOneFrame()
    {
        var system = _test.AddSystem(s => (s.useFixedDeltaTime, s.fixedDeltaTime) = (true, 0.001f));
        _test.Player.RunFrames(100, Frame);

        // By now 1.67 s of player time have gone by with a step size of 0.001 s. The first real
        // step must be one frame long and must not make up any gap between the two clocks.
        system.useFixedDeltaTime = false;
        _test.Player.Step(Frame);

        Assert.Equal(Frame, system.customDeltaTime, 5);
    }

    [Fact]
    public void DisabledTime_IsNotStepped()
    {
        var system = _test.AddSystem();
        _test.Player.RunFrames(10, Frame);
        system.Enabled = false;
        _test.Player.RunFrames(300, Frame);
        system.Enabled = true;

        // Read after re-enabling, so the check isolates the next step: the 5 s spent disabled must
        // not show up in it.
        var before = system.customTime;
        _test.Player.Step(Frame);

        Assert.Equal(before + Frame, system.customTime, 5);
    }

    /// <summary>
    /// A scale of 2 must give steps of 2 × Frame; applied twice it would give 4 × Frame, and 0.5
    /// would give a quarter. The fixed step equals Frame, so both ways of stepping share the same
    /// expected numbers.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 2f * Frame, 2f * Frame)]
    [InlineData(true, 2f, 2f * Frame, 2f * Frame)]
    [InlineData(false, 0.5f, 0.5f * Frame, 0.5f * Frame)]
    public void TimeScale_IsAppliedOnce_ToTheClockAndThePassesAlike(bool fixedStep, float scale, float clockPerFrame, float passStep)
    {
        var system = _test.AddSystem(s =>
        {
            s.timeScale = scale;
            s.useFixedDeltaTime = fixedStep;
            s.fixedDeltaTime = Frame;
        });

        _test.Player.RunFrames(3, Frame);

        Assert.Equal(3 * clockPerFrame, system.customTime, 5);
        Assert.Equal(passStep, system.customDeltaTime, 5);
        Assert.Equal(passStep, system.particleData!.calculateVelocity!.GetFloat("_CustomDeltaTime"), 5);
        Assert.Equal(system.customTime, system.particleMaterial!.GetFloat("_CustomTime"));
    }

    [Fact]
    public void ZeroEffectLength_GivesProgressOneAndEndsEveryAdvancingStep()
    {
        var system = _test.AddSystem(s =>
        {
            s.effectLength = 0f;
            s.loop = false;
        });

        _test.Player.Step(Frame);

        // Progress relates elapsed time to the effect length, and in floating point 0 / 0 is NaN,
        // which would fail every later comparison. A length of zero has to read as a finished
        // cycle instead.
        Assert.False(float.IsNaN(system.progress));
        Assert.Equal(ZEZUdavirezUystemState.Stopped, system.state);
        Assert.Equal(1f, system.progress);
    }

    [Fact]
    public void CycleEnd_WithLoopStartsANewCycle_WithoutLoopFreezes()
    {
        var looping = _test.AddSystem(s => s.effectLength = 0.5f);
        var once = _test.AddSystem(s => (s.effectLength, s.loop) = (0.5f, false), "Once");

        // 31 frames are 0.517 s, just past the 0.5 s cycle. The looping system is then about one
        // frame into its new cycle, a progress of roughly 0.033, which is why the bound is 0.05.
        _test.Player.RunFrames(31, Frame);

        Assert.Equal(ZEZUdavirezUystemState.Playing, looping.state);
        Assert.InRange(looping.progress, 0f, 0.05f);
        Assert.InRange(looping.effectStartTime, 0.49f, 0.52f);
        Assert.Equal(ZEZUdavirezUystemState.Stopped, once.state);
        var frozen = once.customTime;
        _test.Player.RunFrames(5, Frame);
        Assert.Equal(frozen, once.customTime);
    }

    [Fact]
    public void Bursts_FireAtTheirTimeOncePerCycle_InListOrder()
    {
        var system = _test.AddSystem(s =>
        {
            s.effectLength = 1f;
            // With emission off, fired bursts pile up in burstNum instead of being spent, so it
            // serves as a running total. Equal minimum and maximum counts and a probability of 1
            // take chance out of the sizes and the draws.
            s.emit = false;
            s.AddBurst(10, 10, 0f, 1f, false);
            s.AddBurst(20, 20, 0.5f, 1f, true);
            s.AddBurst(40, 40, 1f, 1f, false);
        });

        _test.Player.Step(Frame);
        Assert.Equal(10, system.burstNum);
        Assert.Equal(2, system.currentBursts.Count);

        _test.Player.RunFrames(30, Frame);
        // 31 frames are 0.517 s, past the burst at 0.5, so the total is 10 + 20.
        Assert.Equal(30, system.burstNum);

        // The burst at the cycle's length never fires; the next cycle fires the one at 0 again.
        _test.Player.RunFrames(30, Frame);
        // After 61 frames, 1.017 s, the second cycle has begun: 30 + 10 = 40. Had the burst at 1 s
        // fired, the total would be 80.
        Assert.Equal(40, system.burstNum);
        Assert.Equal(2, system.currentBursts.Count);
    }

    [Fact]
    public void FailedBurstDraw_IsGoneForTheCycle()
    {
        EngineRandom.InitState(5);
        var system = _test.AddSystem(s =>
        {
            s.emit = false;
            // A probability of -1 makes the draw fail. The burst leaves the pending list all the
            // same, so the later frames do not draw for it again.
            s.AddBurst(10, 10, 0f, -1f, false);
        });

        _test.Player.RunFrames(5, Frame);

        Assert.Equal(0, system.burstNum);
        Assert.Empty(system.currentBursts);
    }

    [Fact]
    public void OwedParticles_WaitForEmitAndAreEmittedAtOnce()
    {
        var system = _test.AddSystem(s =>
        {
            s.emit = false;
            // A rate of zero leaves the owed particles as the only source of ids.
            s.emissionRate.value1 = 0f;
        });
        system.Emit(100);
        _test.Player.RunFrames(3, Frame);
        Assert.Equal((100, 0f), (system.burstNum, system.endID));

        system.emit = true;
        _test.Player.Step(Frame);
        // The whole debt goes out in one step: burstNum drops to 0 and both ids reach 100, while
        // the pass below still holds the range from 0 to 100.
        Assert.Equal((0, 100f, 100f), (system.burstNum, system.startID, system.endID));
        Assert.Equal((0f, 100f), (system.particleData!.calculateSpawn!.GetFloat("_StartID"), system.particleData.calculateSpawn.GetFloat("_EndID")));
    }

    [Fact]
    public void FractionsOfAParticle_CarryOverAndDrawAnEmptySpawnPass()
    {
        // 30 a second is half a particle per frame. endID keeps the fraction, but the pass gets an
        // _EndID of 0 and startID stays put until the second frame completes a whole particle.
        var system = _test.AddSystem(s => s.emissionRate.value1 = 30f);

        _test.Player.Step(Frame);

        Assert.Equal(0f, system.startID);
        Assert.Equal(0.5f, system.endID, 4);
        Assert.Equal(0f, system.particleData!.calculateSpawn!.GetFloat("_EndID"));
        _test.Player.Step(Frame);
        Assert.Equal(1f, system.startID, 4);
    }
}
