using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;
using static Halcyrion.Particles.ZEZUdavirezUystemEvaluationHelper;

namespace Halcyrion.Particles;

// Collision inputs of the velocity pass: the six planes placed by scene objects, and the camera
// whose depth and normals the particles bounce off.
public sealed partial class ZEZUdavirezUystem
{
    // An empty slot: an upward plane infinitely far below, which nothing ever reaches.
    private static readonly Vector4 NoPlanePosition = new(0f, float.NegativeInfinity, 0f, 1f);
    private static readonly Vector4 NoPlaneNormal = new(0f, 1f, 0f, 0f);

    /// <summary>The collision camera's transform, kept by <see cref="UpdateCollisionCamera"/>.</summary>
    internal Transform? collisionCameraTransform;

    /// <summary>The collision camera's matrix from its own space to clip space, renewed at every step of depth collision.</summary>
    internal Matrix4x4 MVP = Matrix4x4.Identity;

    public void SetCollisionType() => particleData?.SetCollisionType(collisionType);

    /// <summary>Each slot from its plane object (position with the slot's damping, up direction), or as no plane; uploaded whatever the collision type.</summary>
    public void UpdateCollisionPlanes()
    {
        for (var i = 0; i < planes.Length; i++)
        {
            if (planes[i] is { } plane && SceneObject.Alive(plane.SceneObject))
            {
                planePositions[i] = new Vector4(plane.Position, collisionDamping[i]);
                planeNormals[i] = new Vector4(Vector3.Transform(Vector3.UnitY, plane.Rotation), 1f);
            }
            else
            {
                planePositions[i] = NoPlanePosition;
                planeNormals[i] = NoPlaneNormal;
            }
        }

        particleData?.UpdateCollisionPlanes(planePositions, planeNormals);
    }

    /// <summary>Has the collision camera publish its depth and normals for depth collision (or nothing otherwise), and keeps its transform.</summary>
    public void UpdateCollisionCamera()
    {
        if (collisionCamera is not { } camera || !camera.IsAlive)
        {
            return;
        }

        if (collisionType == CollisionType.Depth)
        {
            camera.DepthTextureMode = DepthTextureMode.DepthNormals;
            collisionCameraTransform = camera.Transform;
        }
        else
        {
            camera.DepthTextureMode = DepthTextureMode.None;
        }
    }

    public void UpdateDepthCollisionValues() => particleData?.UpdateDepthCollisionParameters(depthCollisionDistance, depthCollisionDamping, dampingRandomness);

    /// <summary>
    /// The collision camera's matrices for the velocity pass, and the global inverse of its
    /// view-projection, which the system stepped last in a frame sets for every shader.
    /// </summary>
    public void UpdateCollisionMatrices()
    {
        if (collisionCameraTransform is not { } transform || !SceneObject.Alive(transform.SceneObject) || collisionCamera is not { } camera || !camera.IsAlive)
        {
            return;
        }

        MVP = CameraMVPMatrix(transform, camera);
        var clip = new Vector4(camera.NearClipPlane, camera.FarClipPlane, 0f, 0f);
        var viewProjection = camera.WorldToCameraMatrix * Graphics.GetGpuProjectionMatrix(camera.ProjectionMatrix, false);
        Shader.SetGlobalMatrix("_ViewProjInv", Matrix4x4.Invert(viewProjection, out var inverse) ? inverse : Matrix4x4.Identity);
        particleData?.UpdateCollisionCamera(MVP, transform.WorldToLocalMatrix, camera.CameraToWorldMatrix, transform.Position, clip);
    }
}
