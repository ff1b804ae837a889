/*
 * Checks the matrices of transforms and cameras against points worked out by hand. System.Numerics
 * multiplies row vectors from the left, so a product applies its factors from left to right: the
 * view matrix comes before the projection.
 */
using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public sealed class CameraMatrixTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own player,
    /// disposed after it.
    /// </summary>
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void LocalToWorldMatrix_AgreesWithTransformPoint_AndTheWorldToLocalUndoesIt()
    {
        var parent = new SceneObject(_test.Player, "parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var child = new SceneObject(_test.Player, "child");
        child.Transform.SetParent(parent.Transform);
        // The local values are written after SetParent, so they hold whatever the reparenting does
        // to them.
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var point = new Vector3(0.5f, -1f, 2f);

        var world = Vector3.Transform(point, child.Transform.LocalToWorldMatrix);

        AssertClose(child.Transform.TransformPoint(point), world);
        AssertClose(point, Vector3.Transform(world, child.Transform.WorldToLocalMatrix));
    }

    [Fact]
    public void LookAt_TurnsTheForwardAxisToTheTarget()
    {
        var obj = new SceneObject(_test.Player, "eye");
        obj.Transform.Position = new Vector3(0, 0, 10);

        obj.Transform.LookAt(new Vector3(3, 4, 10));

        // The target is (3, 4, 0) away at a distance of 5, which gives the unit direction (0.6,
        // 0.8, 0).
        AssertClose(new Vector3(0.6f, 0.8f, 0f), obj.Transform.Forward);
    }

    [Fact]
    public void Camera_SeesAlongItsForwardAxis_AndMapsNearAndFarOntoClipDepthMinusOneToOne()
    {
        var camera = new SceneObject(_test.Player, "camera").AddComponent<Camera>();
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 11f;
        camera.Transform.Position = new Vector3(0, 0, -5);
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;

        static float Depth(Vector3 world, Matrix4x4 m)
        {
            // The divide by W turns clip space into normalised depth; under perspective W changes
            // with distance.
            var clip = Vector4.Transform(new Vector4(world, 1f), m);
            return clip.Z / clip.W;
        }

        // The point lies 3 in front of the camera at z = -5 and comes out at -3, so camera space
        // looks down its negative Z axis.
        AssertClose(new Vector3(0, 0, -3), Vector3.Transform(new Vector3(0, 0, -2), camera.WorldToCameraMatrix));
        // The near plane is at -5 + 1 = -4 and the far plane at -5 + 11 = 6.
        Assert.Equal(-1f, Depth(new Vector3(0, 0, -4), viewProjection), 4);
        Assert.Equal(1f, Depth(new Vector3(0, 0, 6), viewProjection), 4);
        camera.Orthographic = true;
        // Orthographic depth is linear: z = 1 is 6 from the eye, halfway between 1 and 11, so its
        // depth is 0.
        Assert.Equal(0f, Depth(new Vector3(0, 0, 1), camera.WorldToCameraMatrix * camera.ProjectionMatrix), 5);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
