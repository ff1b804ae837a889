/*
 * Follows log lines from PLDebuger, AssetLogger and the engine's own log to the place where they
 * end up. Outside the editor, a line without a channel goes to the main queue and a line with one
 * goes to the queue of that channel's lower-case name. In the editor, plain lines and channels on
 * the mirror list go to the engine log instead. The console also listens to the engine log and
 * stores its errors as ENGINE lines, so lines it sends there itself must not return. After the
 * player quits no console is created again, and only plain-level lines still reach the engine log.
 */
using System.Text.RegularExpressions;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Halcyrion.Engine.Rendering;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

public sealed class ConsoleLogTests
{
    [Fact]
    public void TheConsole_LivesOnAPersistentObject_AndOpensWithItsTwoSystemLines()
    {
        using var test = new ConsoleTest();
        var console = test.Console;
        // A scene load asked for in the creating frame must not take the console with it.
        test.Player.LoadScene("game");
        test.Player.RunFrames(2);

        Assert.Same(console, Console.Instance);
        // The object is looked up by its literal name, so a renamed singleton object fails here.
        Assert.True(test.Player.Find("(singleton) Pellucid.Debuger.Console")?.IsAlive);
        var system = test.Lines().Where(m => m.type == MessageType.SYSTEM).Select(m => m.text).ToArray();
        Assert.StartsWith("init by ", system[0], StringComparison.Ordinal);
        Assert.Equal("Pellucid Console\nEnter> '?' For Help", system[1]);
    }

    [Fact]
    public void AConsolePlacedByHand_DestroysItsObject_AndLeavesTheInstanceAlone()
    {
        using var test = new ConsoleTest();
        var console = test.Console;
        var stray = new SceneObject(test.Player, "stray");
        stray.AddComponent<Console>();

        test.Player.RunFrames(2);

        Assert.False(stray.IsAlive);
        Assert.Same(console, Console.Instance);
        // Destroying the stray must not raise this flag: once it is set, as after Quit, Instance
        // answers null.
        Assert.False(Console.applicationIsQuitting);
    }

    [Fact]
    public void Lines_CarryChannel_TimeStampAndFrame_AndSystemKindsCarryNoStamp()
    {
        using var test = new ConsoleTest();
        // Three frames are run so that the number after the time stamp is known to be 3.
        test.Player.RunFrames(3);
        PLDebuger.Log("hi");
        PLDebuger.LogWarning("careful", "Net");
        PLDebuger.Log(null);

        // "hi" is second to last because the warning went to the "net" queue and only the null
        // line followed in this one.
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d{3}-3:hi$"), test.Lines()[^2].text);
        Assert.EndsWith("-3:<null>", test.Lines()[^1].text, StringComparison.Ordinal);
        var warning = Assert.Single(test.Lines("net"));
        Assert.Equal(MessageType.WARNING, warning.type);
        Assert.Matches(new Regex(@"^\[Net\]\d\d:\d\d:\d\d\.\d{3}-3:careful$"), warning.text);
    }

    [Fact]
    public void ChannelWords_FoldToLowerCase_SoNetAndNETShareAQueue_ShownByTheNetCommand()
    {
        using var test = new ConsoleTest();
        PLDebuger.Log("x", "NET");
        PLDebuger.Log("y", "Net");

        // Only the queue's name is folded; the prefix inside each line keeps the caller's
        // spelling, as checked below.
        Assert.Equal(["net"], test.Console.Lines.QueueNames());
        test.Console.ProcessCmd("net");
        test.Console.View.Refresh(test.Console.Lines);

        Assert.Equal("net", test.Console.View.Channel);
        Assert.Collection(
            test.Console.View.Lines,
            m => Assert.StartsWith("[NET]", m.text, StringComparison.Ordinal),
            m => Assert.StartsWith("[Net]", m.text, StringComparison.Ordinal));
    }

    [Fact]
    public void AFullQueue_DropsItsOldestForEachNewLine()
    {
        using var test = new ConsoleTest();
        for (var i = 0; i < 2500; i++)
        {
            PLDebuger.Log(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "asset");
        }

        var lines = test.Lines("asset");
        // The cap is tested before each line goes in: a queue holding more than 2,000 drops one.
        Assert.Equal(Console.maxLinesForDisplay + 1, lines.Count);
        Assert.EndsWith(":499", lines[0].text, StringComparison.Ordinal);
        Assert.EndsWith(":2499", lines[^1].text, StringComparison.Ordinal);
    }

    [Fact]
    public void AColouredAssetLine_IsWrittenAtTheErrorLevel_InAColourTag()
    {
        using var test = new ConsoleTest();
        AssetLogger.Log(new Color(1f, 0f, 0f, 1f), "红色", "asset");
        AssetLogger.Log("plain", "asset");
        // The switch silences errors too, which is why only two lines are counted. It is static
        // and is put back when the ConsoleTest is disposed.
        AssetLogger.enableLog = false;
        AssetLogger.LogError("hidden", "asset");

        var lines = test.Lines("asset");
        Assert.Equal(2, lines.Count);
        Assert.Equal(MessageType.ERROR, lines[0].type);
        // Each colour component from 0 to 1 becomes two hex digits, red first and alpha last, so
        // (1, 0, 0, 1) gives FF0000FF.
        Assert.EndsWith(":<color=#FF0000FF>红色</color>", lines[0].text, StringComparison.Ordinal);
        Assert.Equal(MessageType.NORMAL, lines[1].type);
    }

    [Fact]
    public void TheEnginesErrors_AreCapturedAsEngineLinesWithTheirStackTrace_FromAnyThread()
    {
        using var test = new ConsoleTest();
        // Reading the property creates the console, which has to be listening before the worker
        // writes its error.
        _ = test.Console;
        var worker = new Thread(() =>
        {
            EngineLog.Error("boom");
            EngineLog.Info("chatter");
        });
        worker.Start();
        worker.Join();

        // Finding exactly one ENGINE line also shows that the info message "chatter" was not
        // captured.
        var engine = Assert.Single(test.Lines(), m => m.type == MessageType.ENGINE);
        Assert.StartsWith("boom\n", engine.text, StringComparison.Ordinal);
        Assert.True(engine.text.Length > "boom\n".Length);
    }

    [Fact]
    public void InTheEditor_PlainAndMirroredLinesGoToTheEngineLog_AndDoNotComeBackAsEngineLines()
    {
        using var test = new ConsoleTest(PlatformKind.Editor);
        test.Console.ProcessCmd("2u net");
        var before = test.Lines().Count;

        PLDebuger.Log("plain");
        PLDebuger.LogError("wire", "NET");
        PLDebuger.Log("kept", "asset");

        // An unchanged count shows two things: the plain line was not queued, and the error sent
        // to the engine log was not captured again as an ENGINE line.
        Assert.Equal(before, test.Lines().Count);
        Assert.Empty(test.Lines("net"));
        Assert.Single(test.Lines("asset"));
        Assert.Contains(test.EngineLog.Lines, l => l.Level == LogLevel.Info && Regex.IsMatch(l.Text, @"^\d\d:\d\d:\d\d\.\d{3}-\d+: plain$"));
        Assert.Contains(test.EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith(": [NET]wire", StringComparison.Ordinal));
    }

    [Fact]
    public void OnceTheConsoleIsGone_PlainLinesReachTheEngineLog_AndEverythingElseIsDropped()
    {
        using var test = new ConsoleTest();
        _ = test.Console;
        test.Player.Quit();

        Assert.True(Console.applicationIsQuitting);
        Assert.Null(Console.Instance);
        Assert.Null(Console.Log("late", "Net"));
        Assert.Null(Console.LogError("late error"));
        // Registering after the end must neither throw nor bring back a console object, which the
        // last assertion checks.
        PLDebuger.RegisterCommand("mmm", _ => "x", "d");

        // Both texts contain "late", so a single match proves that the error was dropped and only
        // the normal line got through.
        var late = Assert.Single(test.EngineLog.Lines, l => l.Text.Contains("late", StringComparison.Ordinal));
        Assert.Matches(new Regex(@"^\d\d:\d\d:\d\d\.\d{3}-\d+: \[Net\]late$"), late.Text);
        Assert.Null(test.Player.Find(Console.ObjectName));
    }
}
