using System.Collections.Concurrent;
using Halcyrion.Core;
using Halcyrion.Engine;
using DebugConsole = Halcyrion.Core.Console;

namespace Halcyrion.Bench;

/// <summary>
/// Lines per second the hidden console accepts from four threads (through the facade, with a
/// channel word, the log-file writer running) against four threads writing the same lines into
/// a plain ConcurrentQueue. After every measured batch the console's queues must be within
/// their caps, or the run fails: a fast ingest that lets a queue grow would be no figure at all.
/// </summary>
internal sealed class ConsoleIngestBenchmark : IBenchmark
{
    private const int Threads = 4;
    private const int LinesPerThread = 50_000;

    public string Name => "console-ingest";

    public double Run()
    {
        var root = Directory.CreateTempSubdirectory("halcyrion-bench-console-");
        try
        {
            using var player = new Player(new PlayerOptions { RootFolder = root.FullName });
            var console = DebugConsole.Instance ?? throw new InvalidOperationException("The console did not start.");
            var lines = Enumerable.Range(0, LinesPerThread).Select(i => "loaded bundle " + i + ".ab").ToArray();
            using var crew = new Crew(Threads);
            var watch = new InboxWatch(console);
            return Measure.Ratio(
                () =>
                {
                    watch.Begin();
                    crew.Run(() =>
                    {
                        foreach (var line in lines)
                        {
                            PLDebuger.Log(line, "Asset");
                        }
                    });
                    CheckCaps(console, watch.End());
                },
                () =>
                {
                    var queue = new ConcurrentQueue<string>();
                    crew.Run(() =>
                    {
                        foreach (var line in lines)
                        {
                            queue.Enqueue(line);
                        }
                    });
                },
                iterations: 1,
                rounds: 21);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static void CheckCaps(DebugConsole console, int inboxPeak)
    {
        var (_, largest, backlog) = console.Lines.Fill();
        // A queue that holds more than its cap drops one per new line, so cap + 1 is its ceiling;
        // the inbox may pass its limit by what each thread logs between two looks at it.
        var inboxCeiling = ConsoleLineStore.InboxLimit + (ConsoleLineStore.CheckEvery * Threads);
        if (largest > DebugConsole.maxLinesForDisplay + 1
            || backlog > DebugConsole.maxLinesForAsyncRecord + 1
            || inboxPeak > inboxCeiling)
        {
            throw new InvalidOperationException(
                "console queues over their caps: largest queue " + largest + " (cap " + DebugConsole.maxLinesForDisplay
                + "), log-file backlog " + backlog + " (cap " + DebugConsole.maxLinesForAsyncRecord
                + "), inbox peak " + inboxPeak + " (ceiling " + inboxCeiling + ")");
        }
    }

    /// <summary>Samples the inbox's size about every millisecond while a batch runs, without taking the console's lock.</summary>
    private sealed class InboxWatch
    {
        private readonly DebugConsole _console;
        private volatile bool _running;
        private Thread? _thread;

        public InboxWatch(DebugConsole console) => _console = console;

        public int Peak { get; private set; }

        public void Begin()
        {
            Peak = 0;
            _running = true;
            _thread = new Thread(() =>
            {
                while (_running)
                {
                    Peak = Math.Max(Peak, _console.Lines.InboxCount);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public int End()
        {
            _running = false;
            _thread!.Join();
            return Peak;
        }
    }

    /// <summary>Threads started once and released together for each batch, so thread start-up is not timed.</summary>
    private sealed class Crew : IDisposable
    {
        private readonly Barrier _start;
        private readonly Barrier _end;
        private readonly Thread[] _threads;
        private Action? _work;
        private volatile bool _stopping;

        public Crew(int size)
        {
            _start = new Barrier(size + 1);
            _end = new Barrier(size + 1);
            _threads = Enumerable.Range(0, size).Select(_ => new Thread(Loop) { IsBackground = true }).ToArray();
            foreach (var thread in _threads)
            {
                thread.Start();
            }
        }

        public void Run(Action work)
        {
            _work = work;
            _start.SignalAndWait();
            _end.SignalAndWait();
        }

        public void Dispose()
        {
            _stopping = true;
            _start.SignalAndWait();
            foreach (var thread in _threads)
            {
                thread.Join();
            }

            _start.Dispose();
            _end.Dispose();
        }

        private void Loop()
        {
            while (true)
            {
                _start.SignalAndWait();
                if (_stopping)
                {
                    return;
                }

                _work!();
                _end.SignalAndWait();
            }
        }
    }
}
