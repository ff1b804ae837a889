/*
 * Checks skinning on the CPU: PosedMesh takes the shared mesh, its weights and the current bones
 * and gives a mesh deformed in the renderer's own space. The tests bend a generated tube whose
 * bones are chained upwards at one unit each, then compare single vertices found by height. They
 * also cover when the posed mesh is reused or replaced, what happens when bones or weights are
 * missing, and which bones a cloned object follows.
 */
using System.Numerics;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Components;

public sealed class SkinnedMeshRendererTests : IDisposable
{
    private const float Radius = 0.2f;
    /// <summary>
    /// Turns +X into +Y and +Y into -X; the expected positions below follow from this.
    /// </summary>
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void PosedMesh_FollowsTheBones_InTheRenderersOwnSpace()
    {
        var arm = SkinnedTube.Create(_test.Player, "arm", boneCount: 2, radius: Radius);
        var mesh = arm.SharedMesh!;
        // Two bones make a tube two units high whose second bone sits at height 1. Find returns -1
        // when no vertex matches, which would then fail as an array index.
        var (bottom, joint, top) = (Find(mesh, 0f), Find(mesh, 1f), Find(mesh, 2f));
        arm.Bones[1].LocalRotation = QuarterTurnZ;
        // Moving the whole model moves its space with it: the pose within it stays.
        arm.Transform.LocalPosition = new Vector3(5f, -3f, 2f);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        var posed = arm.PosedMesh()!;

        // The bottom ring follows the first bone, which hasn't moved.
        AssertNear(new Vector3(Radius, 0f, 0f), posed.Vertices[bottom]);
        // Half on each bone at the joint: halfway between staying and turning about (0, 1, 0).
        AssertNear(new Vector3(Radius / 2f, 1f + (Radius / 2f), 0f), posed.Vertices[joint]);
        // The top vertex lies at (0.2, 1, 0) from the joint. The quarter turn makes that (-1, 0.2,
        // 0), and adding the joint's height gives (-1, 1.2, 0).
        AssertNear(new Vector3(-1f, 1f + Radius, 0f), posed.Vertices[top]);
        AssertNear(Vector3.UnitY, posed.Normals[top]);
        // The pose is written to a separate mesh; the shared one keeps its bind pose, as other
        // renderers may use it.
        AssertNear(new Vector3(Radius, 2f, 0f), mesh.Vertices[top]);
        Assert.Equal(mesh.GetIndices(), posed.GetIndices());
        Assert.Equal(mesh.Uv, posed.Uv);
    }

    [Fact]
    public void PosedMesh_IsRewrittenOnlyWhenABoneMovesOrTheMeshChanges()
    {
        var arm = SkinnedTube.Create(_test.Player, "arm", boneCount: 2);
        var posed = arm.PosedMesh()!;
        var version = posed.PoseVersion;

        // With nothing moved, the same mesh comes back with the same PoseVersion, so no vertices
        // were rewritten.
        Assert.Same(posed, arm.PosedMesh());
        Assert.Equal(version, posed.PoseVersion);

        arm.Bones[1].LocalRotation = QuarterTurnZ;
        // A moved bone rewrites the existing mesh in place. The reference therefore doesn't show
        // the change; PoseVersion does.
        Assert.Same(posed, arm.PosedMesh());
        Assert.NotEqual(version, posed.PoseVersion);

        // Another shared mesh can't reuse the old buffers: the previous posed mesh is released and
        // a new one is built.
        arm.SharedMesh = MeshPrimitives.SkinnedTube(boneCount: 2, sides: 5);
        var rebuilt = arm.PosedMesh()!;
        Assert.False(posed.IsAlive);
        Assert.Equal(arm.SharedMesh.VertexCount, rebuilt.VertexCount);
    }

    [Fact]
    public void MissingOrDestroyedBones_KeepTheirBindPose_AndAMeshWithoutFittingWeightsIsDrawnAsItIs()
    {
        var arm = SkinnedTube.Create(_test.Player, "arm", boneCount: 3);
        var mesh = arm.SharedMesh!;
        var (middle, top) = (Find(mesh, 1.5f), Find(mesh, 3f));
        arm.Bones[1].LocalRotation = QuarterTurnZ;
        // This would lift the top ring if the third bone still counted, which gives the comparison
        // with the bind pose its meaning.
        arm.Bones[2].LocalPosition = new Vector3(0f, 5f, 0f);
        // The mesh still has weights for bone index 2, but the array now ends at index 1.
        arm.Bones = [arm.Bones[0], arm.Bones[1]];

        var posed = arm.PosedMesh()!;
        AssertNear(mesh.Vertices[top], posed.Vertices[top]);
        Assert.NotEqual(mesh.Vertices[middle], posed.Vertices[middle]);

        // The destroyed bone stays in the array; vertices that depend on it return to their bind
        // pose.
        _test.Player.DestroyImmediate(arm.Bones[1].SceneObject);
        AssertNear(mesh.Vertices[middle], arm.PosedMesh()!.Vertices[middle]);

        var plain = MeshPrimitives.Cube();
        // A mesh without weights is handed back itself, not as a copy, so callers must not write
        // to the result of PosedMesh.
        arm.SharedMesh = plain;
        Assert.Same(plain, arm.PosedMesh());
        plain.Release();
        Assert.Null(arm.PosedMesh());

        // Vertices replaced after the weights were set: the weights no longer say which vertex is which.
        mesh.Vertices = new Vector3[3];
        arm.SharedMesh = mesh;
        Assert.Same(mesh, arm.PosedMesh());
    }

    [Fact]
    public void Copy_OfASkinnedObject_DrivesItsOwnBones_AndKeepsBonesOutsideTheTreeShared()
    {
        var arm = SkinnedTube.Create(_test.Player, "arm", boneCount: 2);
        // Stands outside the arm's tree, so cloning the arm makes no copy of it.
        var outside = new SceneObject(_test.Player, "outside").Transform;
        arm.Bones = [arm.Bones[0], arm.Bones[1], outside];
        arm.SceneObject.Layer = 8;
        arm.SharedMaterial = new Material((Shader?)null);

        var copy = Instantiator.Instantiate(arm.SceneObject).GetComponent<SkinnedMeshRenderer>()!;

        Assert.Equal(8, copy.SceneObject.Layer);
        Assert.Same(arm.SharedMesh, copy.SharedMesh);
        Assert.Equal(arm.SharedMaterials, copy.SharedMaterials);
        // References to bones inside the cloned tree are redirected to the matching copies;
        // otherwise moving the original would bend the clone.
        Assert.Same(copy.Transform.Find("Bone0"), copy.RootBone);
        Assert.Same(copy.Transform.Find("Bone0/Bone1"), copy.Bones[1]);
        Assert.Same(outside, copy.Bones[2]);
        var top = Find(arm.SharedMesh!, 2f);
        // Bending the clone must leave the original's top vertex in its bind pose, which shows
        // that the two share the mesh but not the pose.
        copy.Bones[1].LocalRotation = QuarterTurnZ;
        AssertNear(arm.SharedMesh!.Vertices[top], arm.PosedMesh()!.Vertices[top]);
        AssertNear(new Vector3(-1f, 1.2f, 0f), copy.PosedMesh()!.Vertices[top]);
    }

    // The tube vertex on the +X side at the given height.
    private static int Find(Mesh mesh, float height) =>
        Array.FindIndex(mesh.Vertices, v => MathF.Abs(v.Y - height) < 1e-4f && v.X > 0.1f && MathF.Abs(v.Z) < 1e-4f);

    /// <summary>
    /// Compares by distance, since turning vectors in floating point leaves small rounding errors
    /// that exact equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);
}
