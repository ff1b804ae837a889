/*
 * Checks an observable that polls a condition once per frame and ends with a value, a timeout or
 * the poll's own exception. The caller hands in a state value that is passed to the poll, so the
 * poll can be a static lambda without captures. The optional cancel callback belongs to a
 * subscriber that leaves early, and must stay silent when the stream has already ended.
 */
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class EveryUpdateUntilTests
{
    [Fact]
    public void EveryUpdateUntil_PollsInEachUpdatePhase_AndEndsInTheFirstFrameThePollHolds()
    {
        using var test = new TestPlayer();
        var journal = new List<string>();
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        recorder.Journal = journal;
        var polls = 0;

        // The poll is false in frame 1 and true in frame 2, which emits the value and completes at
        // once; frame 3 has no poll at all.
        using var subscription = PlayerObservable.EveryUpdateUntil(journal, j => { j.Add("poll"); return ++polls == 2; })
            .Subscribe(_ => journal.Add("value"), _ => journal.Add("failed"), () => journal.Add("completed"));
        test.Player.RunFrames(3);

        Assert.Equal(
            ["r.Start", "r.Update", "poll", "r.LateUpdate", "r.Update", "poll", "value", "completed", "r.LateUpdate", "r.Update", "r.LateUpdate"],
            journal);
    }

    /// <summary>
    /// Both time scales must time out in the same frame, which shows that the deadline ignores
    /// scaling.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void EveryUpdateUntil_TimesOut_InTheFirstFrameTheUnscaledTimeReachesTheDeadline(float timeScale)
    {
        using var test = new TestPlayer();
        test.Player.Time.TimeScale = timeScale;
        Exception? failure = null;
        var cancels = 0;

        using var subscription = PlayerObservable.EveryUpdateUntil(0, static _ => false, deadline: 3, onCancel: _ => cancels++)
            .Subscribe(_ => { }, e => failure = e);
        // Two seconds are short of the deadline of 3; the next one-second frame reaches it
        // exactly, and that is enough.
        test.Player.RunFrames(2, 1f);
        Assert.Null(failure);
        test.Player.RunFrames(1, 1f);

        Assert.IsType<TimeoutException>(failure);
        // A timeout is an end of the stream, not a cancellation.
        Assert.Equal(0, cancels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryUpdateUntil_FailsWithWhatThePollThrows_AndCallsCancelOnlyWhenLetGoBeforeTheEnd(bool throws)
    {
        using var test = new TestPlayer();
        var cancels = 0;
        Exception? failure = null;

        var subscription = PlayerObservable.EveryUpdateUntil(throws, static t => t ? throw new InvalidOperationException("poll") : false, onCancel: _ => cancels++)
            .Subscribe(_ => { }, e => failure = e);
        // With throws set, this frame ends the stream with the error, so the disposals that follow
        // come too late to count as a cancel.
        test.Player.RunFrames(1);
        subscription.Dispose();
        // A repeated disposal must not call the cancel callback a second time.
        subscription.Dispose();

        Assert.Equal(throws ? "poll" : null, failure?.Message);
        Assert.Equal(throws ? 0 : 1, cancels);
    }
}
