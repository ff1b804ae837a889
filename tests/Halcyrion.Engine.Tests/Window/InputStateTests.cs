/*
 * Feeds keys, text and touches into a player's InputState between frames and records what an
 * Updating handler sees during each frame. The recorded lists are then compared whole, so a state
 * that lasts a frame too long or too short fails the test.
 */
using System.Numerics;
using Halcyrion.Engine.Input;

namespace Halcyrion.Engine.Tests.Window;

public class InputStateTests
{
    [Fact]
    public void PressedKey_IsDownForOneFrame_AndHeldUntilReleased()
    {
        using var test = new TestPlayer();
        var input = InputState.Of(test.Player);
        var seen = new List<string>();
        // Each entry reads down/held/up. The press shows in frame 1 and the release in frame 3,
        // where held is already False; frame 4 has all three cleared.
        test.Player.Updating += () => seen.Add($"{input.GetKeyDown(Key.BackQuote)}/{input.GetKey(Key.BackQuote)}/{input.GetKeyUp(Key.BackQuote)}");

        input.PressKey(Key.BackQuote);
        test.Player.RunFrames(2);
        input.ReleaseKey(Key.BackQuote);
        test.Player.RunFrames(2);

        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    [Fact]
    public void TypedText_IsSeenByTheNextFrameOnly_WithoutControlCharacters()
    {
        using var test = new TestPlayer();
        var input = InputState.Of(test.Player);
        var seen = new List<string>();
        test.Player.Updating += () => seen.Add(input.InputString);

        // Both calls precede the first frame, so their texts join in order: "\n" and "\t" drop out
        // while the emoji, a surrogate pair, must survive whole.
        input.TypeText("a\n");
        input.TypeText("中\t😀");
        test.Player.RunFrames(2);

        Assert.Equal(new[] { "a中😀", string.Empty }, seen);
    }

    [Fact]
    public void Touches_CarryTheirPhaseAgainstTheFrameBefore()
    {
        using var test = new TestPlayer();
        var input = InputState.Of(test.Player);
        var phases = new List<string>();
        test.Player.Updating += () =>
        {
            var text = new List<string>();
            for (var i = 0; i < input.TouchCount; i++)
            {
                text.Add(input.GetTouch(i).Phase.ToString());
            }

            phases.Add(input.TouchCount + ":" + string.Join(",", text));
        };

        input.SetTouches(new[] { new Vector2(10, 10) });
        test.Player.Step(0.1f);
        // Touches are matched by index: 0 has not moved and is Stationary, while 1 and 2 are new
        // and Began. The next Step has no SetTouches, so all three remain and turn Stationary;
        // then x going from 10 to 12 makes index 0 Moved.
        input.SetTouches(new[] { new Vector2(10, 10), new Vector2(50, 50), new Vector2(90, 90) });
        test.Player.Step(0.1f);
        test.Player.Step(0.1f);
        input.SetTouches(new[] { new Vector2(12, 10), new Vector2(50, 50), new Vector2(90, 90) });
        test.Player.Step(0.1f);
        input.SetTouches(ReadOnlySpan<Vector2>.Empty);
        test.Player.Step(0.1f);

        Assert.Equal(
            new[] { "1:Began", "3:Stationary,Began,Began", "3:Stationary,Stationary,Stationary", "3:Moved,Stationary,Stationary", "0:" },
            phases);
    }

    [Fact]
    public void EachPlayer_HasItsOwnInput()
    {
        using var first = new TestPlayer();
        InputState.Of(first.Player).PressKey(Key.Return);
        // Created after the key press, so Current must already refer to a state without that key.
        using var second = new TestPlayer();

        Assert.True(InputState.Of(first.Player).GetKey(Key.Return));
        Assert.False(InputState.Current.GetKey(Key.Return));
    }
}
