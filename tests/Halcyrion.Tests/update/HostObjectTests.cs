/*
 * Runs the update's two host objects inside a live headless player and checks how long each lasts.
 * One is fetched through a shared instance and is replaced only after its scene object is
 * destroyed; the other is created outright and carries a flag that a single disable turns off.
 */
using Halcyrion.Update;
using Halcyrion.Engine;

namespace Halcyrion.Tests.update;

/// <summary>The hidden objects the update's routines run on.</summary>
public sealed class HostObjectTests : IDisposable
{
    private readonly TestPlayer _test = new();

    public void Dispose() => _test.Dispose();

    [Fact]
    public void UpdaterMono_IsOneHiddenObjectThatSurvivesSceneLoads_AndIsMadeAgainOnlyWhenGone()
    {
        var first = UpdaterMono.Instance;
        Assert.Same(first, UpdaterMono.Instance);
        Assert.Equal("UpdateMono", first.SceneObject.Name);
        Assert.True(first.SceneObject.HideFlags.HasFlag(HideFlags.HideInHierarchy));

        _test.Player.LoadScene("Next");
        _test.Player.RunFrames(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, UpdaterMono.Instance);

        // The scene load above left the instance alone; only destroying its scene object makes the
        // property build another one.
        _test.Player.Destroy(first.SceneObject);
        _test.Player.RunFrames(1);
        var second = UpdaterMono.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void ApplicationLife_StaysAliveAcrossSceneLoads_AndTurnsFalseForGoodWhenDisabled()
    {
        var life = ApplicationLife.Create();
        Assert.Equal("APPLife", life.SceneObject.Name);
        Assert.Equal(HideFlags.HideAndDontSave, life.SceneObject.HideFlags);

        _test.Player.LoadScene("Next");
        _test.Player.RunFrames(2);
        Assert.True(life.isAlive);

        // Switching off and straight on again shows the flag is a latch: enabling the component
        // does not bring it back.
        life.Enabled = false;
        life.Enabled = true;
        Assert.False(life.isAlive);
    }
}
