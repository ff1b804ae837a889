/*
 * Checks scene loading and the transform hierarchy through a player that the test steps by hand.
 * The loading test shows that a load request takes effect in the next step, when unprotected
 * objects go and the registered builder runs. The hierarchy test covers world positions, path
 * lookup and the ban on cycles.
 */
namespace Halcyrion.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void LoadScene_KeepsPersistentObjects_BuildsTheScene_AndAnnouncesItsName()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var kept = new SceneObject("kept") { HideFlags = HideFlags.HideAndDontSave };
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        // Called on the child, yet the parent is expected to survive as well, since the child
        // hangs below it.
        player.DontDestroyOnLoad(keptChild);
        var dropped = new SceneObject("dropped");
        var loaded = new List<string>();
        player.SceneLoaded += loaded.Add;
        player.RegisterScene("Game", p => new SceneObject(p, "built"));

        player.LoadScene("Game");
        // LoadScene only queues the change: the old object lives until the next step.
        Assert.True(dropped.IsAlive);
        player.Step(0.1f);

        Assert.Equal(new[] { "Game" }, loaded);
        Assert.Equal("Game", player.ActiveSceneName);
        Assert.False(dropped.IsAlive);
        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.NotNull(player.Find("built"));
    }

    [Fact]
    public void Transform_ComposesWorldPositions_AndFindsChildrenByPath()
    {
        using var test = new TestPlayer();
        var root = new SceneObject("root");
        var child = new SceneObject("panel");
        var grandchild = new SceneObject("button");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        root.Transform.Position = new System.Numerics.Vector3(9999, 0, 0);
        grandchild.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        // The root's 9999 plus the button's local 1 gives 10000; the panel between them adds
        // nothing.
        Assert.Equal(new System.Numerics.Vector3(10000, 2, 3), grandchild.Transform.Position);
        Assert.Same(grandchild.Transform, root.Transform.Find("panel/button"));
        Assert.Null(root.Transform.Find("panel/missing"));
        // The grandchild lies below the root, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(grandchild.Transform));
    }
}
