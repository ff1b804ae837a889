/*
 * Drops one burst of particles for two simulated seconds and compares their heights with collision
 * off and on. Both tests build the effect through AddFallingSystem, passing their collision
 * settings as a callback, and judge it through AssertHeights, which reads the particle buffers
 * back. The run with collision off is the control: it proves that the same particles would pass
 * the floor, so the other run cannot succeed merely because nothing fell.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using Halcyrion.Window.Tests.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Window.Tests.Particles;

/// <summary>Particles falling from above the origin onto a floor at y = 0: a collision plane, or the floor as the depth a camera sees.</summary>
public sealed class ParticleCollisionTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(CollisionType.Off)]
    [InlineData(CollisionType.Planes)]
    public void CollisionPlane_KeepsTheLivingParticlesAboveIt(CollisionType collision)
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var floor = new SceneObject(window.Player, "Floor").Transform;
        var system = AddFallingSystem(window.Player, s =>
        {
            s.collisionType = collision;
            // The floor goes in slot 2 with the other slots left as they are, so a plane has to
            // work without slot 0 being set; its damping sits at the same index.
            s.planes[2] = floor;
            s.collisionDamping[2] = 0.3f;
        });

        // 120 steps of 1/60 are two seconds, well inside the ten-second lifetime, so no particle
        // is lost to age.
        window.Player.RunFrames(120, Frame);

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        AssertHeights(system, collision == CollisionType.Planes, -0.01f);
    }

    [Theory]
    [InlineData(CollisionType.Off)]
    [InlineData(CollisionType.Depth)]
    public void DepthCollision_BouncesTheParticlesOffWhatTheCameraSees(CollisionType collision)
    {
        using var window = new GpuWindow();
        using var log = new LogLines();
        var ground = new SceneObject(window.Player, "Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(12f, 12f, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hidden/BlitCopy");
        using var target = new Owned<RenderTexture>(new RenderTexture(96, 96, 24, RenderTextureFormat.ARGB32));
        var camera = new SceneObject(window.Player, "Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 7f, -4f);
        camera.Transform.LookAt(Vector3.Zero);
        (camera.NearClipPlane, camera.FarClipPlane) = (0.5f, 20f);
        camera.TargetTexture = target.Value;
        var system = AddFallingSystem(window.Player, s =>
        {
            s.collisionType = collision;
            s.collisionCamera = camera;
            s.depthCollisionDistance = 0.1f;
            s.depthCollisionDamping = 0.4f;
            s.dampingRandomness = 0f;
        });

        for (var i = 0; i < 120; i++)
        {
            // The camera renders before each step, so the simulation already has a view of the
            // ground to collide with, from the first step on.
            camera.Render();
            window.Player.Step(Frame);
        }

        Assert.True(log.Lines.Count == 0, string.Join("\n", log.Lines));
        // The allowance below the floor is wider than the plane test's 0.01, and just over the 0.1
        // collision distance set above.
        AssertHeights(system, collision == CollisionType.Depth, -0.15f);
    }

    /// <summary>A sphere of particles thrown out from two units up, pulled down by gravity, living longer than the run.</summary>
    private static ZEZUdavirezUystem AddFallingSystem(Player player, Action<ZEZUdavirezUystem> configure)
    {
        var obj = new SceneObject(player, "Effect");
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 2f, 0f);
        var system = obj.AddComponent<ZEZUdavirezUystem>();
        (system.bufferWidth, system.bufferHeight) = (32, 16);
        system.emitterShape = EmitterShape.Sphere;
        system.param1 = 0.5f;
        system.blendMode = ZEZUdavirezBlendMode.Additive;
        system.useFixedDeltaTime = true;
        system.fixedDeltaTime = Frame;
        // With no steady emission the burst is the source of the particles, and its 400 fit the 32
        // x 16 = 512 cells of the buffer.
        system.emissionRate.value1 = 0f;
        system.AddBurst(400, 401, 0f, 1f, false);
        system.startLifetime = new FloatCurveBundle(10f, 10f);
        system.startSpeed = new FloatCurveBundle(1f, 3f) { mode = ValueMode.RandomTwoValues };
        system.gravity.value = 1f;
        // Runs after the shared settings, so a test can override them, and before activation, so
        // the system starts with its collision already set.
        configure(system);
        obj.SetActive(true);
        return system;
    }

    /// <summary>With collision every living particle is above <paramref name="floor"/>; without it many have fallen through.</summary>
    private static void AssertHeights(ZEZUdavirezUystem system, bool colliding, float floor)
    {
        var buffer = system.particleData!;
        var meta = buffer.metaBuffer_1.GetPixels();
        var velocity = buffer.velocityBuffer_1.GetPixels();
        // The buffers are matched cell by cell. A cell counts as living when its meta R is
        // positive and its velocity A is still below that: R = 10 with A = 2 is kept, R = 0 is
        // dropped.
        var heights = buffer.positionBuffer_1.GetPixels().Where((_, i) => meta[i].R > 0f && velocity[i].A < meta[i].R).Select(p => p.G).ToArray();
        // Without this minimum, an empty buffer would pass the collision check with zero particles
        // below the floor.
        Assert.True(heights.Length >= 300, heights.Length + " living particles");
        var below = heights.Count(y => y < floor);
        if (colliding)
        {
            Assert.True(below == 0, below + " particles below " + floor + ", the lowest at " + heights.Min());
            // Rules out particles that stay above the floor only because they never came down to
            // it.
            Assert.True(heights.Count(y => y < 0.5f) > 100, "most have come down to the floor");
        }
        else
        {
            Assert.True(below > 200, below + " fell through");
        }
    }
}
