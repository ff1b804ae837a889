using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Engine.Rendering.Gpu;
using Halcyrion.Particles;
using Halcyrion.Testing.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Bench;

/// <summary>
/// One simulation step of 1,024 × 1,024 particles (the spawn, meta, velocity and position passes
/// with their copies, waited for until the GPU has finished) against the same step in the
/// single-threaded C# copy of the shaders' maths over reused arrays. Needs a display (xvfb-run).
/// </summary>
internal sealed class ParticlesSimBenchmark : IBenchmark
{
    private const int Size = 1024;
    private const float Step = 1f / 60f;

    public string Name => "particles-sim";

    public double Run() => HiddenWindow.Run(Compare);

    private static double Compare(Player player, GpuDevice device)
    {
        var obj = new SceneObject(player, "Bench effect");
        obj.SetActive(false);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (Size, Size);
        system.playOnAwake = false;
        system.particleType = ParticleType.Point;
        system.gravity.value = 0.3f;
        system.airResistance.value = 0.2f;
        system.attractors.Add(new Attractor(null, 2f, 0.5f));
        obj.SetActive(true);
        system.UpdateValues();
        var buffer = system.particleData!;
        buffer.Reset();
        var reference = new ParticleSimulationReference(Size, Size, buffer.randomBuffer!.GetPixels().Select(c => c.R).ToArray());
        reference.Reset();
        reference.Uniforms.CopyFrom(buffer);

        // A step spawns a sixtieth of the buffer, as a system emitting it all each second would.
        var time = 0f;
        var gpuStart = 0f;
        var cpuStart = 0f;
        const float perStep = Size * Size / 60f;
        Check(buffer, reference);
        var ratio = Measure.Ratio(
            () =>
            {
                time += Step;
                buffer.UpdateTime(time, Step);
                buffer.Emit(gpuStart, gpuStart + perStep);
                gpuStart = (gpuStart + perStep) % (Size * Size);
                buffer.StepMeta();
                buffer.StepVelocity();
                buffer.StepPosition();
                device.Gl.Finish();
            },
            () =>
            {
                reference.Step(cpuStart, cpuStart + perStep, time, Step);
                cpuStart = (cpuStart + perStep) % (Size * Size);
            },
            iterations: 1,
            rounds: 9);
        obj.SetActive(false);
        return ratio;
    }

    // Both sides must compute the same thing, or the figure compares different work.
    private static void Check(ZEZUdavirezUystemBuffer buffer, ParticleSimulationReference reference)
    {
        for (var i = 1; i <= 3; i++)
        {
            buffer.UpdateTime(i * Step, Step);
            buffer.Emit(0f, 100000f);
            buffer.StepMeta();
            buffer.StepVelocity();
            buffer.StepPosition();
            reference.Step(0f, 100000f, i * Step, Step);
        }

        var gpu = buffer.positionBuffer_1.GetPixels();
        for (var i = 0; i < gpu.Length; i += 4099)
        {
            var g = gpu[i];
            if (Vector4.Distance(new Vector4(g.R, g.G, g.B, g.A), reference.Position[i]) > 1e-3f)
            {
                throw new InvalidOperationException("The GPU step and the C# copy disagree at texel " + i + "; the figure would be meaningless.");
            }
        }
    }
}
