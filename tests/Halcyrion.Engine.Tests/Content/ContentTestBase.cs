using System.Collections.Concurrent;
using System.Diagnostics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Tests.Content;

/// <summary>
/// Set-up shared by the content tests: a player in a temporary folder, the engine's log lines
/// as they arrive, the test content types registered, and no bundle left loaded afterwards
/// (the loaded-bundle list is process-wide, and a leftover would refuse the next test's load).
/// </summary>
public abstract class ContentTestBase : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _log = new();

    protected ContentTestBase()
    {
        Test = new TestPlayer();
        TestContent.Register();
        EngineLog.LogReceived += OnLog;
    }

    internal TestPlayer Test { get; }

    protected Player Player => Test.Player;

    protected List<string> Errors => Lines(LogLevel.Error);

    protected List<string> Warnings => Lines(LogLevel.Warning);

    public void Dispose()
    {
        EngineLog.LogReceived -= OnLog;
        EngineBundle.UnloadAllAssetBundles(true);
        AppPackage.CloseArchives();
        Test.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs zero-length frames until <paramref name="condition"/> holds, pausing a little for the
    /// thread pool. Capped by real time, not frames, so a loaded machine cannot fail it: the cap
    /// only keeps a broken test from hanging.
    /// </summary>
    protected void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "The condition never held.");
            Player.Step(0f);
            Thread.Sleep(1);
        }
    }

    private List<string> Lines(LogLevel level) => _log.Where(l => l.Level == level).Select(l => l.Text).ToList();

    private void OnLog(string text, string trace, LogLevel level) => _log.Enqueue((level, text));
}
