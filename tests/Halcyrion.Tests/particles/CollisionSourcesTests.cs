/*
 * Checks the collision data the particle system hands to calculateVelocity: six plane slots and,
 * for depth collision, a camera's settings and matrices. Each test builds scene objects in the
 * TestPlayer's player and adds a system through AddSystem, whose callback configures it. It then
 * either calls UpdateCollisionPlanes directly or runs frames so that the simulation uploads the
 * data itself. The results are read back by property and keyword name, so a property renamed in
 * the system must be renamed here too.
 */
using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using Halcyrion.Particles;
using static Halcyrion.Particles.ZEZUdavirezUystem;

namespace Halcyrion.Tests.Particles;

public sealed class CollisionSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene object or system
    /// carries over from one to the next.
    /// </summary>
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void PlaneSlots_TakeTheirObjectsPositionDampingAndUp_EmptyOnesLieInfinitelyFarBelow()
    {
        var tilted = new SceneObject(_test.Player, "Slope").Transform;
        tilted.Position = new Vector3(1f, -2f, 3f);
        // A quarter turn about Z carries the up vector (0, 1, 0) to (-1, 0, 0), the normal
        // expected in slot 1.
        tilted.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var gone = new SceneObject(_test.Player, "Gone").Transform;
        var system = _test.AddSystem(s =>
        {
            s.planes[1] = tilted;
            s.planes[4] = gone;
            s.collisionDamping[1] = 0.5f;
        });
        // Slot 4 was filled while this object lived. Destroying it before the update shows that a
        // slot whose object is gone reads like one never filled, which is why 4 is among the empty
        // slots below.
        _test.Player.DestroyImmediate(gone.SceneObject);

        system.UpdateCollisionPlanes();

        var velocity = system.particleData!.calculateVelocity!;
        var positions = velocity.GetVectorArray("_PlanePosition");
        var normals = velocity.GetVectorArray("_PlaneNormal");
        Assert.Equal(6, positions.Length);
        Assert.Equal(new Vector4(1f, -2f, 3f, 0.5f), positions[1]);
        Assert.Equal(-1f, normals[1].X, 1e-6f);
        Assert.Equal(0f, normals[1].Y, 1e-6f);
        // W tells a filled slot (1) from an empty one (0); in the position array W holds the
        // slot's damping instead.
        Assert.Equal(1f, normals[1].W);
        foreach (var empty in new[] { 0, 2, 3, 4, 5 })
        {
            // Every finite point lies above an upward-facing plane at Y = negative infinity, so an
            // empty slot can stay in the fixed array of six without being hit.
            Assert.Equal(new Vector4(0f, float.NegativeInfinity, 0f, 1f), positions[empty]);
            Assert.Equal(new Vector4(0f, 1f, 0f, 0f), normals[empty]);
        }

        Assert.Equal(positions, system.planePositions);
    }

    [Fact]
    public void PlaneSlots_AreUploadedAtEveryStep_WhateverTheCollisionType()
    {
        var plane = new SceneObject(_test.Player, "Floor").Transform;
        var system = _test.AddSystem(s =>
        {
            s.planes[0] = plane;
            s.Play();
        });
        _test.Player.RunFrames(1, 1f / 60f);
        // The plane moves only after a first step has uploaded Y = 0, so reading Y = 2 after the
        // next frame proves a fresh upload rather than one made at start-up.
        plane.Position = new Vector3(0f, 2f, 0f);

        _test.Player.RunFrames(1, 1f / 60f);

        Assert.Equal(new Vector4(0f, 2f, 0f, 0f), system.particleData!.calculateVelocity!.GetVectorArray("_PlanePosition")[0]);
        // With the PLANES keyword off, the array above was still refreshed: the upload does not
        // hang on the collision type.
        Assert.False(system.particleData.calculateVelocity.IsKeywordEnabled("PLANES"));
    }

    [Fact]
    public void DepthCollision_AsksForDepthNormals_AndUploadsTheCamerasMatricesAtEveryStep()
    {
        var camera = new SceneObject(_test.Player, "Eye").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 3f, -6f);
        camera.Transform.LookAt(Vector3.Zero);
        (camera.NearClipPlane, camera.FarClipPlane) = (0.5f, 40f);
        var system = _test.AddSystem(s =>
        {
            s.collisionType = CollisionType.Depth;
            s.collisionCamera = camera;
            s.depthCollisionDistance = 0.25f;
            s.depthCollisionDamping = 0.5f;
            s.dampingRandomness = 0.1f;
            s.Play();
        });

        _test.Player.RunFrames(1, 1f / 60f);

        var velocity = system.particleData!.calculateVelocity!;
        Assert.Equal(DepthTextureMode.DepthNormals, camera.DepthTextureMode);
        Assert.True(velocity.IsKeywordEnabled("DEPTH"));
        Assert.False(velocity.IsKeywordEnabled("PLANES"));
        Assert.Equal((0.25f, 0.5f, 0.1f), (velocity.GetFloat("_CollisionDistance"), velocity.GetFloat("_PositionDamping"), velocity.GetFloat("_DampingRandomness")));
        // X is the near plane and Y the far one, although the property is named after the far
        // plane alone.
        Assert.Equal(new Vector4(0.5f, 40f, 0f, 0f), velocity.GetVector("_FarClippingPlane"));
        Assert.Equal(new Vector4(camera.Transform.Position, 0f), velocity.GetVector("_CameraPosition"));
        Assert.Equal(camera.Transform.WorldToLocalMatrix, velocity.GetMatrix("_WorldToLocalMatrix"));
        Assert.Equal(camera.CameraToWorldMatrix, velocity.GetMatrix("_CameraToWorldMatrix"));

        // The camera's own origin lands at its clip-space origin with w = 0; a point ahead of it
        // maps where the view-projection takes it, and the global inverse takes it back.
        var mvp = velocity.GetMatrix("_MVP");
        // The same point is written twice: (0, 0, 10) in the camera's own space and ahead in world
        // space. _MVP takes the first and viewProjection the second, and both must give one
        // clip-space result. System.Numerics multiplies row vectors from the left, so the view
        // matrix stands before the projection.
        var ahead = Vector3.Transform(new Vector3(0f, 0f, 10f), camera.Transform.LocalToWorldMatrix);
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        AssertClose(Vector4.Transform(new Vector4(ahead, 1f), viewProjection), Vector4.Transform(new Vector4(0f, 0f, 10f, 1f), mvp));
        AssertClose(new Vector4(ahead, 1f), Vector4.Transform(Vector4.Transform(new Vector4(ahead, 1f), viewProjection), Shader.GetGlobalMatrix("_ViewProjInv")));

        camera.Transform.Position = new Vector3(0f, 5f, -6f);
        _test.Player.RunFrames(1, 1f / 60f);
        Assert.Equal(new Vector4(0f, 5f, -6f, 0f), velocity.GetVector("_CameraPosition"));
    }

    [Fact]
    public void CollisionCameraGone_LeavesTheLastMatricesAlone()
    {
        var camera = new SceneObject(_test.Player, "Eye").AddComponent<Camera>();
        var system = _test.AddSystem(s =>
        {
            s.collisionType = CollisionType.Depth;
            s.collisionCamera = camera;
            s.Play();
        });
        _test.Player.RunFrames(1, 1f / 60f);
        var velocity = system.particleData!.calculateVelocity!;
        var before = velocity.GetMatrix("_MVP");

        _test.Player.DestroyImmediate(camera.SceneObject);
        // Two more steps run without the camera. The comparison is exact, with no tolerance,
        // because nothing may write the matrix again.
        _test.Player.RunFrames(2, 1f / 60f);

        Assert.Equal(before, velocity.GetMatrix("_MVP"));
    }

    /// <summary>
    /// Compares each component within 0.001, since chained matrix products and an inverse do not
    /// round to identical floats.
    /// </summary>
    private static void AssertClose(Vector4 want, Vector4 got)
    {
        Assert.Equal(want.X, got.X, 1e-3f);
        Assert.Equal(want.Y, got.Y, 1e-3f);
        Assert.Equal(want.Z, got.Z, 1e-3f);
        Assert.Equal(want.W, got.W, 1e-3f);
    }
}
