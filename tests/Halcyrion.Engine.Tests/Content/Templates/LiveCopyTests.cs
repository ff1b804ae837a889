/*
 * Checks what Instantiator.Instantiate makes of a live scene object. The first test copies a small
 * tree whose Holder points both inside and outside it, then compares references: those to objects
 * in the tree must lead to their copies, those to outside objects and textures must stay shared.
 * The second test checks placement with and without a parent.
 */
using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Content;

public sealed class LiveCopyTests : ContentTestBase
{
    [Fact]
    public void Copy_IsDeep_AndPointsInsideReferencesAtTheCopies()
    {
        // It is never parented to the panel, so the copy must keep pointing at this same object.
        var outsider = new SceneObject("outsider");
        var texture = new Texture2D(1, 1);
        var original = new SceneObject("panel");
        var label = new SceneObject("label");
        label.Transform.SetParent(original.Transform);
        label.SetActive(false);
        var plain = label.AddComponent<Plain>();
        var holder = original.AddComponent<Holder>();
        holder.count = 8;
        holder.texture = texture;
        holder.target = label;
        holder.anchor = outsider.Transform;
        holder.numbers = [1, 2];
        holder.linkers = [new Linker { component = plain, linkAssets = ["x"] }];
        holder.Level = 3;

        var copy = Instantiator.Instantiate(original);

        var copiedLabel = copy.Transform.Find("label")!.SceneObject;
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        Assert.Equal((8, 3), (h.count, h.Level));
        // Awake stores count, so 8 means the copy's count was already filled when its Awake ran.
        Assert.Equal(8, h.countOnAwake);
        Assert.Same(texture, h.texture);
        Assert.Same(copiedLabel, h.target);
        Assert.False(copiedLabel.ActiveSelf);
        Assert.Same(outsider.Transform, h.anchor);
        Assert.Equal([1, 2], h.numbers);
        Assert.NotSame(holder.numbers, h.numbers);
        var linker = Assert.Single(h.linkers);
        Assert.NotSame(holder.linkers[0], linker);
        // The reference sits in a record inside a list, so remapping must reach nested data as
        // well as direct fields.
        Assert.Same(copiedLabel.GetComponent<Plain>(), linker.component);
        Assert.Equal(["x"], linker.linkAssets);
    }

    [Fact]
    public void Copy_WithoutParent_AppearsWhereTheOriginalIsInTheWorld_WithParent_KeepsLocalValues()
    {
        var group = new SceneObject("group");
        group.Transform.LocalPosition = new Vector3(10, 0, 0);
        var original = new SceneObject("item");
        original.Transform.SetParent(group.Transform);
        original.Transform.LocalPosition = new Vector3(1, 0, 0);

        var loose = Instantiator.Instantiate(original);
        // The parent is the original itself; no children on the result shows that the copy did not
        // take itself in.
        var placed = Instantiator.Instantiate(original, original.Transform);

        Assert.Null(loose.Transform.Parent);
        // World position is the group's 10 plus the local 1, now held without a parent.
        Assert.Equal(new Vector3(11, 0, 0), loose.Transform.Position);
        Assert.Same(original.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), placed.Transform.LocalPosition);
        Assert.Empty(placed.Transform.Children);
    }
}
