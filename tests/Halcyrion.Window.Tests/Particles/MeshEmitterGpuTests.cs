/*
 * Runs one frame of a particle system whose emitter is a MeshFilter on another object, then reads
 * the particle buffers back and checks where each particle was born and which way it heads. The
 * filter is moved and turned while the effect stands elsewhere, so the expected numbers hold only
 * if the filter's transform places the particles. Log lines are collected through the run and must
 * stay empty.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using Halcyrion.Window.Tests.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Window.Tests.Particles;

public sealed class MeshEmitterGpuTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void MeshFilterEmitter_BirthsParticlesOnTheFiltersMeshWhereItStands_HeadingAlongItsNormals()
    {
        using var window = new GpuWindow();
        using var log = new LogLines();

        // A square in the mesh's XZ plane facing +Y; the filter's quarter turn about Z stands it
        // in the world plane x = 0 facing -X, and lifts it to y = 4.
        var square = new Mesh { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)] };
        square.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        square.SetTriangles([0, 1, 2, 0, 2, 3]);
        var filter = new SceneObject(window.Player, "Filter").AddComponent<MeshFilter>();
        filter.SharedMesh = square;
        filter.Transform.Position = new Vector3(0f, 4f, 0f);
        filter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var obj = new SceneObject(window.Player, "Effect");
        obj.SetActive(false);
        // Births placed by this transform instead of the filter's would land near x = 3 and fail
        // the x = 0 check.
        obj.Transform.Position = new Vector3(3f, 0f, 0f);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (32, 16);
        system.emitterShape = EmitterShape.MeshFilter;
        system.meshFilterEmitter = filter;
        system.meshBakeType = MeshBakeType.Triangle;
        system.startSpeed = new FloatCurveBundle(1f, 1f);
        system.useFixedDeltaTime = true;
        system.fixedDeltaTime = Frame;
        system.AddBurst(200, 201, 0f, 1f, false);
        obj.SetActive(true);

        window.Player.RunFrames(1, Frame);

        var buffer = system.particleData!;
        var born = buffer.positionBuffer_1.GetPixels().Zip(buffer.velocityBuffer_1.GetPixels()).Take(200).ToArray();
        Assert.All(born, p =>
        {
            var (at, heading) = (new Vector3(p.First.R, p.First.G, p.First.B), new Vector3(p.Second.R, p.Second.G, p.Second.B));
            // The quarter turn carries mesh X to world Y, so -1..1 becomes 3..5 at height 4, and Z
            // keeps its -1..1. The 0.01 allowed on X is less than the 1/60 unit that speed 1
            // covers in a frame.
            Assert.True(MathF.Abs(at.X) < 1e-2f && at.Y is > 2.99f and < 5.01f && at.Z is > -1.01f and < 1.01f, "born at " + at);
            Assert.True(Vector3.Distance(-Vector3.UnitX, heading) < 1e-3f, "heading " + heading);
        });
        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        square.Release();
    }
}
