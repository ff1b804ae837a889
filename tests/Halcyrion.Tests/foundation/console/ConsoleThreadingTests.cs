/*
 * Checks that PLDebuger can be called from worker threads while the console object belongs to the
 * main thread. The first test logs from a worker before a frame has run and expects the object and
 * the lines to turn up with the next frame. The second keeps four workers logging across a quit;
 * they share a stop event, a locked failure list and one round counter per worker, and are joined
 * before the results are read.
 */
using Halcyrion.Core;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

public sealed class ConsoleThreadingTests
{
    [Fact]
    public void AWorkerLoggingFirst_CreatesNoSceneObject_AndItsLinesWaitForTheMainThreadsConsole()
    {
        using var test = new ConsoleTest();
        var worker = new Thread(() =>
        {
            PLDebuger.Log("from worker", "Net");
            PLDebuger.Log("second");
        });
        worker.Start();
        worker.Join();

        // Checked before RunFrames, since that one frame is what is expected to create the object.
        Assert.Null(test.Player.Find(Console.ObjectName));

        test.Player.RunFrames(1);

        Assert.NotNull(test.Player.Find(Console.ObjectName));
        // Logged as "Net" and looked up as "net", so letter case must not matter; Single also
        // rules out a duplicate.
        Assert.EndsWith(":from worker", Assert.Single(test.Lines("net")).text, StringComparison.Ordinal);
        Assert.Contains(test.Texts(), t => t.EndsWith(":second", StringComparison.Ordinal));
    }

    [Fact]
    public void WorkersLoggingWhileTheApplicationQuits_NeitherFailNorKeepTheConsoleAlive()
    {
        using var test = new ConsoleTest();
        _ = test.Console;
        using var stop = new ManualResetEventSlim();
        var failures = new List<Exception>();
        var rounds = new int[4];
        var workers = Enumerable.Range(0, rounds.Length).Select(n => new Thread(() =>
        {
            try
            {
                var i = 0;
                while (!stop.IsSet)
                {
                    PLDebuger.Log(i++, n % 2 == 0 ? "Net" : string.Empty);
                    PLDebuger.LogError("e");
                    PLDebuger.RegisterCommand("w" + n, _ => null, "");
                    Interlocked.Increment(ref rounds[n]);
                }
            }
            catch (Exception exception)
            {
                lock (failures)
                {
                    failures.Add(exception);
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());

        test.Player.RunFrames(5);
        test.Player.Quit();

        // Every worker must log after the quit as well, however slowly the machine runs them.
        var atQuit = rounds.Select((_, n) => Volatile.Read(ref rounds[n])).ToArray();
        bool Done()
        {
            lock (failures)
            {
                // A failure ends the wait at once, so that Assert.Empty can report it. Otherwise a
                // worker needs 11 more rounds: one may have begun before the snapshot, which
                // leaves ten wholly after the quit.
                return failures.Count > 0 || Enumerable.Range(0, rounds.Length).All(n => Volatile.Read(ref rounds[n]) > atQuit[n] + 10);
            }
        }

        Assert.True(SpinWait.SpinUntil(Done, TimeSpan.FromSeconds(60)));
        stop.Set();
        workers.ForEach(w => w.Join());

        Assert.Empty(failures);
        Assert.Null(Console.Instance);
        Assert.Null(test.Player.Find(Console.ObjectName));
    }
}
