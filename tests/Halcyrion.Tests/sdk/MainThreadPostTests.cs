/*
 * Tests the hand-over from other threads to the main thread through
 * HalcySDKAndroid.CallOnMainThread. Posted actions wait until the player steps a frame, and then
 * run on the thread that steps it. One test floods the queue from eight threads while frames run,
 * and the other covers posting from the main thread and null actions.
 */
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Tests.sdk;

public sealed class MainThreadPostTests : SdkTestBase
{
    private const int Threads = 8;
    private const int PostsPerThread = 1250;

    [Fact]
    public void ManyThreadsPosting_EveryActionArrivesOnTheMainThread_InOrderPerThread()
    {
        var arrived = new List<(int Thread, int Sequence, bool OnMain)>();
        // Holds the posters back until all eight are ready, so that their posts really compete.
        using var start = new Barrier(Threads);
        var posters = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < PostsPerThread; i++)
            {
                // A for loop has one variable for all its rounds, and the action runs later, so
                // capturing i directly would record whatever value it had reached by then.
                var sequence = i;
                HalcySDKAndroid.CallOnMainThread(() => arrived.Add((t, sequence, Player.IsMainThread)));
            }
        })).ToArray();

        foreach (var poster in posters)
        {
            poster.Start();
        }

        // Frames run while the threads post: arrivals interleave with posting. The cap is real
        // time, since the posters run at the machine's pace, not the player's.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The list needs no lock: the actions that add to it run inside Player.Step, on this same
        // thread. The target is 8 * 1250 = 10000.
        while (arrived.Count != Threads * PostsPerThread)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "not every post arrived");
            Player.Step(Player.DefaultFrameTime);
        }

        foreach (var poster in posters)
        {
            Assert.True(poster.Join(TimeSpan.FromSeconds(60)));
        }

        // Further frames would bring out an action that was delivered twice, which the loop above
        // could miss by stopping at the exact count.
        Player.RunFrames(3);
        Assert.Equal(Threads * PostsPerThread, arrived.Count);
        Assert.All(arrived, static a => Assert.True(a.OnMain));
        foreach (var perThread in arrived.GroupBy(static a => a.Thread))
        {
            // GroupBy keeps the order of arrival, so each group must read 0 to 1249. Order between
            // different threads is not promised.
            Assert.Equal(Enumerable.Range(0, PostsPerThread), perThread.Select(static a => a.Sequence));
        }
    }

    [Fact]
    public void Post_FromTheMainThread_WaitsForTheNextFrame_AndANullActionRunsNothing()
    {
        var ran = false;

        HalcySDKAndroid.CallOnMainThread(() => ran = true);
        HalcySDKAndroid.CallOnMainThread(null);
        // OnMainThread turns even a null action into a delegate that can be called, so callers
        // need no check of their own.
        HalcySDKAndroid.OnMainThread(null)();
        Assert.False(ran);
        Player.Step(Player.DefaultFrameTime);

        Assert.True(ran);
        Assert.Empty(Log);
    }
}
