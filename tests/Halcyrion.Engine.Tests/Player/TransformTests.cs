/*
 * Reparents a rotated child under a moved, rotated and scaled parent and compares its world matrix
 * before and after.
 */
using System.Numerics;

namespace Halcyrion.Engine.Tests;

public sealed class TransformTests
{
    [Fact]
    public void SetParent_KeepingWorldPlacement_LeavesPositionRotationAndScaleInTheWorldAlone()
    {
        using var test = new TestPlayer();
        var parent = new SceneObject(test.Player, "parent").Transform;
        parent.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        parent.LocalScale = new Vector3(2f);
        var child = new SceneObject(test.Player, "child").Transform;
        child.LocalPosition = new Vector3(0f, 0f, 10f);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        // The child has no parent yet, so its local values are also its world values.
        var before = child.LocalToWorldMatrix;

        child.SetParent(parent, worldPositionStays: true);

        Assert.Same(parent, child.Parent);
        // The parent doubles everything, so a local scale of 0.5 is needed to keep the world scale
        // at 1.
        Assert.Equal(new Vector3(0.5f), child.LocalScale);
        var after = child.LocalToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                // Compared to four decimals, because the matrix products and inverses carry float
                // rounding.
                Assert.Equal(before[i, j], after[i, j], 4);
            }
        }

        child.SetParent(null, worldPositionStays: false);
        // Without keeping the world placement, the local values stay as they are, so 0.5 now
        // becomes the world scale.
        Assert.Equal(new Vector3(0.5f), child.LocalScale);
    }
}
