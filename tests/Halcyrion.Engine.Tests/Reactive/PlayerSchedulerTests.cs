/*
 * Runs Rx work on schedulers driven by the player's frames instead of the system clock. A test
 * schedules work directly or through an Rx operator, steps the player with chosen frame lengths,
 * and checks in which frame the work ran. Work never runs inside the scheduling call; it waits for
 * a later frame even when it is due at once. One scheduler follows scaled time and the other
 * ignores the time scale.
 */
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Engine.Tests.Reactive;

public class PlayerSchedulerTests
{
    [Fact]
    public void Schedule_RunsOnTheMainThreadInTheNextFrame_FromAnyThread()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var scheduler = PlayerScheduler.MainThread;
        var runs = new List<(string From, int Frame, bool OnMain)>();

        // Even on the main thread the work is queued rather than run in place, so both entries
        // carry frame 1.
        scheduler.Schedule(() => runs.Add(("main", player.Time.FrameCount, player.IsMainThread)));
        var worker = new Thread(() => scheduler.Schedule(() => runs.Add(("worker", player.Time.FrameCount, player.IsMainThread))));
        worker.Start();
        // Joining makes sure that the worker's item is queued second and before the step, which
        // fixes the expected order.
        worker.Join();
        Assert.Empty(runs);

        player.Step(0.1f);
        Assert.Equal(new[] { ("main", 1, true), ("worker", 1, true) }, runs);
    }

    [Fact]
    public void Schedule_WhenDisposedBeforeItsFrame_NeverRuns()
    {
        using var test = new TestPlayer();
        var ran = 0;
        // Covers both routes, immediate and timed; the three one-second frames below go well past
        // the timed item's due time.
        PlayerScheduler.MainThread.Schedule(() => ran++).Dispose();
        PlayerScheduler.MainThread.Schedule(TimeSpan.FromSeconds(1), () => ran++).Dispose();
        test.Player.RunFrames(3, 1f);
        Assert.Equal(0, ran);
    }

    /// <summary>
    /// The frame is the due time divided by the frame length, rounded up: 1.0 / 0.25 gives 4, and
    /// 1.1 / 0.25 = 4.4 gives 5. A delay of zero still needs one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.25f, 4)]
    [InlineData(1.1, 0.25f, 5)]
    [InlineData(0.0, 0.25f, 1)]
    public void TimedWork_RunsInTheFirstFrameWhoseClockReachesItsDueTime(double seconds, float frameTime, int expectedFrame)
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var firedAt = 0;
        PlayerScheduler.MainThread.Schedule(TimeSpan.FromSeconds(seconds), () => firedAt = player.Time.FrameCount);
        player.RunFrames(10, frameTime);
        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void ScaledScheduler_StandsStillAtTimeScaleZero_WhileTheUnscaledOneRunsOn()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        player.Time.TimeScale = 0f;
        var fired = new List<string>();
        PlayerScheduler.MainThread.Schedule(TimeSpan.FromSeconds(2), () => fired.Add("scaled"));
        PlayerScheduler.MainThreadIgnoreTimeScale.Schedule(TimeSpan.FromSeconds(2), () => fired.Add("unscaled"));
        // Taken after the time scale was set to zero, so five frames later the scaled clock must
        // show the very same moment.
        var scaledStart = PlayerScheduler.MainThread.Now;

        player.RunFrames(5, 1f);
        Assert.Equal(new[] { "unscaled" }, fired);
        Assert.Equal(scaledStart, PlayerScheduler.MainThread.Now);

        // At double speed one frame of 1 s adds 2 s of scaled time, just enough for the two-second
        // item that has waited since the start.
        player.Time.TimeScale = 2f;
        player.Step(1f);
        Assert.Equal(new[] { "unscaled", "scaled" }, fired);
    }

    [Fact]
    public void ToObservable_WalksASequenceOneElementPerFrame()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var seen = new List<(string Item, int Frame)>();
        var completedAt = 0;

        new[] { "a", "b", "c" }.ToObservable(PlayerScheduler.MainThread)
            .Subscribe(item => seen.Add((item, player.Time.FrameCount)), () => completedAt = player.Time.FrameCount);
        player.RunFrames(3);

        Assert.Equal(new[] { ("a", 1), ("b", 2), ("c", 3) }, seen);
        // Completion is a scheduled step of its own, so it follows one frame after the last
        // element.
        player.Step(Player.DefaultFrameTime);
        Assert.Equal(4, completedAt);
    }

    [Fact]
    public void Interval_TicksOnTheVirtualClock_AtMostOncePerFrame()
    {
        using var test = new TestPlayer();
        var player = test.Player;
        var ticks = new List<(long Tick, int Frame)>();
        using var subscription = Observable.Interval(TimeSpan.FromSeconds(1), PlayerScheduler.MainThread)
            .Subscribe(tick => ticks.Add((tick, player.Time.FrameCount)));

        player.RunFrames(4, 0.5f);
        // Half-second frames reach the one-second period in every second frame.
        Assert.Equal(new[] { (0L, 2), (1L, 4) }, ticks);

        // A frame longer than the period still gives one tick; the missed one follows a frame later.
        player.Step(2f);
        // Frame 5 took the clock from 2 s to 4 s, which made the ticks for 3 s and 4 s due, but
        // only the first was given. A frame of zero length adds no time and still delivers the
        // other.
        player.Step(0f);
        Assert.Equal(new[] { (0L, 2), (1L, 4), (2L, 5), (3L, 6) }, ticks);
    }

    [Fact]
    public void WorkThatThrows_IsLogged_AndTheFrameGoesOn()
    {
        using var test = new TestPlayer();
        var logged = new List<string>();
        void OnLog(string message, string stack, LogLevel level) => logged.Add(message);
        EngineLog.LogReceived += OnLog;
        try
        {
            var ran = false;
            // Both items are due in the same frame and the failing one is scheduled first, so the
            // second runs only if the exception is contained.
            PlayerScheduler.MainThread.Schedule(TimeSpan.FromSeconds(1), () => throw new InvalidOperationException("boom"));
            PlayerScheduler.MainThread.Schedule(TimeSpan.FromSeconds(1), () => ran = true);
            test.Player.RunFrames(1, 1f);
            Assert.True(ran);
            Assert.Contains(logged, line => line.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            // The log event is static, so a handler left behind would receive messages from later
            // tests.
            EngineLog.LogReceived -= OnLog;
        }
    }
}
