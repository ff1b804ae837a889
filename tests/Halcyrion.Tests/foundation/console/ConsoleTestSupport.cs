using System.Diagnostics;
using Halcyrion.Core;
using Halcyrion.Engine;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

/// <summary>
/// A player with its console's process-wide switches saved and restored, and the engine's log
/// captured: the console's settings are statics, and a test that changes one must not leak it.
/// </summary>
internal sealed class ConsoleTest : IDisposable
{
    private readonly bool _enableLog = PLDebuger.EnableLog;
    private readonly bool _assetLog = AssetLogger.enableLog;
    private readonly int _maxDisplay = Console.maxLinesForDisplay;
    private readonly string _listen = Console.remoteListenAddress;
    private readonly string? _token = Console.remoteToken;
    private readonly int _maxLine = Console.remoteMaxLineBytes;
    private readonly TestPlayer _test;

    public ConsoleTest(Engine.Platform.PlatformKind platform = Engine.Platform.PlatformKind.Desktop)
    {
        EngineLog = new EngineLogCapture();
        _test = new TestPlayer(platform);
        PLDebuger.EnableLog = true;
        AssetLogger.enableLog = true;
    }

    public Player Player => _test.Player;

    public string Root => _test.Root;

    public EngineLogCapture EngineLog { get; }

    public Console Console => Console.Instance ?? throw new InvalidOperationException("No console.");

    public void Dispose()
    {
        _test.Dispose();
        EngineLog.Dispose();
        PLDebuger.EnableLog = _enableLog;
        AssetLogger.enableLog = _assetLog;
        Console.maxLinesForDisplay = _maxDisplay;
        Console.remoteListenAddress = _listen;
        Console.remoteToken = _token;
        Console.remoteMaxLineBytes = _maxLine;
    }

    /// <summary>The messages of a queue (the main one for null), oldest first, of every type.</summary>
    public List<Message> Lines(string? channel = null)
    {
        var lines = new List<Message>();
        Console.Lines.CopyLines(channel, ConsoleView.AllTypes, lines);
        return lines;
    }

    public List<string> Texts(string? channel = null) => Lines(channel).Select(m => m.text).ToList();

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds or the real-time limit passes. For waits on
    /// real I/O (sockets, the log thread), which the virtual clock cannot drive; not a timing check.
    /// </summary>
    public bool Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // A minute only keeps a broken test from hanging; a loaded machine may be slow.
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                return false;
            }

            Player.Step(Player.DefaultFrameTime);
            Thread.Sleep(1);
        }

        return true;
    }
}
