using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Components;

/// <summary>A ready-made skinned model: the tube of <see cref="MeshPrimitives.SkinnedTube"/> on a chain of bone objects that bend it.</summary>
public static class SkinnedTube
{
    /// <summary>
    /// An object <paramref name="name"/> with a <see cref="SkinnedMeshRenderer"/> and, under it,
    /// the bones "Bone0" (at the object's origin, the root bone), "Bone1" under "Bone0" one bone
    /// length up, and so on. Rotating a bone bends the tube above it. The mesh belongs to the
    /// caller, who releases it when done.
    /// </summary>
    public static SkinnedMeshRenderer Create(Player player, string name, int boneCount = 3, float boneLength = 1f, float radius = 0.2f)
    {
        ArgumentNullException.ThrowIfNull(player);
        var mesh = MeshPrimitives.SkinnedTube(boneCount, boneLength, radius);
        var holder = new SceneObject(player, name);
        var bones = new Transform[boneCount];
        var parent = holder.Transform;
        for (var b = 0; b < boneCount; b++)
        {
            var bone = new SceneObject(player, "Bone" + b.ToString(System.Globalization.CultureInfo.InvariantCulture)).Transform;
            bone.SetParent(parent);
            bone.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0f, boneLength, 0f);
            bones[b] = parent = bone;
        }

        var renderer = holder.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        return renderer;
    }
}
