
namespace Halcyrion.Engine.Tests;

public class PhaseHandlersTests
{
    [Fact]
    public void APhaseCallsItsHandlersAsTheyStoodWhenItBegan_AndAFailingOneStopsNoOther()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var journal = new List<string>();
        Action added = () => journal.Add("added");
        Action removed = () => journal.Add("removed");
        Action twice = () => journal.Add("twice");
        player.Updating += () =>
        {
            journal.Add("first");
            player.Updating -= removed;
            player.Updating += added;
            throw new InvalidOperationException("contained");
        };
        player.Updating += twice;
        player.Updating += removed;
        player.Updating += twice;
        player.Updating -= twice;

        player.Step(0f);
        journal.Add("|");
        player.Step(0f);

        // The removal of a handler added twice takes the later one; one removed during the
        // phase is still called in it, one added during the phase waits for the next frame.
        Assert.Equal(["first", "twice", "removed", "|", "first", "twice", "added"], journal);
    }
}
