using System.Numerics;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Collision settings: six planes, or the depth seen by a camera.
public sealed partial class ZEZUdavirezUystem
{
    public CollisionType collisionType = CollisionType.Off;

    public Vector4[] planePositions = new Vector4[6];

    public Vector4[] planeNormals = new Vector4[6];

    /// <summary>Scene objects that place the six planes; empty slots are none.</summary>
    public Transform?[] planes = new Transform?[6];

    public float[] collisionDamping = new float[6];

    /// <summary>Camera whose depth the particles collide with.</summary>
    public Camera? collisionCamera;

    public float depthCollisionDamping = 1f;

    /// <summary>Random share of <see cref="depthCollisionDamping"/>.</summary>
    public float dampingRandomness = 1f;

    public float depthCollisionDistance = 0.1f;
}
