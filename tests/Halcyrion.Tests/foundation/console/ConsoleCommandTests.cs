/*
 * Drives the console through command lines and checks what it prints and keeps. ProcessCmd echoes
 * the line as an INPUT message, splits it at spaces, looks up the first word and prints the
 * handler's answer as an OUTPUT message, so most tests read the last line of the main queue.
 * Commands and buttons are registered through the static PLDebuger, which passes them to the
 * console only while EnableLog is on. Reading test.Console or test.Lines() creates the console if
 * there is none yet, which matters where a test checks for its absence.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

public sealed class ConsoleCommandTests
{
    [Fact]
    public void ACommandLine_IsSplitAtRunsOfSpaces_EchoedWhole_AndItsAnswerPrinted()
    {
        using var test = new ConsoleTest();
        string[]? seen = null;
        PLDebuger.RegisterCommand("mmm", args => { seen = args; return "mem ok"; }, "内存");
        const string line = "  mmm   a  b ";

        PLDebuger.ProcessCmd(line);

        // The handler gets the command word itself as the first element, so its real arguments
        // start at index 1.
        Assert.Equal(["mmm", "a", "b"], seen!);
        var lines = test.Lines().TakeLast(2).ToArray();
        Assert.Equal((MessageType.INPUT, line), (lines[0].type, lines[0].text));
        Assert.Equal((MessageType.OUTPUT, "mem ok"), (lines[1].type, lines[1].text));
        // The history keeps the line as typed, with its leading, inner and trailing spaces, not
        // the split words.
        Assert.Equal([line], test.Console.History.Lines);
    }

    [Fact]
    public void AnUnknownWord_IsOnlyEchoed_AndNotKeptInTheHistory()
    {
        using var test = new ConsoleTest();
        // A new console has already written its opening lines, so they are counted first and
        // skipped below.
        var before = test.Lines().Count;

        test.Console.ProcessCmd("nosuch thing");

        var echo = Assert.Single(test.Lines().Skip(before));
        Assert.Equal((MessageType.INPUT, "nosuch thing"), (echo.type, echo.text));
        // Only lines whose word is a known command are kept for recall.
        Assert.Equal(0, test.Console.History.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    public void ABlankLine_AddsAnEmptyInputLine(string line)
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd(line);
        var last = test.Lines()[^1];
        // A line of four spaces is echoed as an empty text, not as the spaces typed.
        Assert.Equal((MessageType.INPUT, string.Empty), (last.type, last.text));
    }

    [Fact]
    public void AHandlerThatAnswersNothing_PrintsNull_AndAFailingOnePassesItsFailureOnAfterTheEcho()
    {
        using var test = new ConsoleTest();
        PLDebuger.RegisterCommand("nothing", _ => null, "");
        PLDebuger.RegisterCommand("boom", _ => throw new InvalidOperationException("bad"), "");

        test.Console.ProcessCmd("nothing");
        Assert.Equal("<null>", test.Lines()[^1].text);

        // The handler's exception leaves ProcessCmd unwrapped. The echo is written before the
        // handler runs, so it stays as the last line with no answer after it.
        var failure = Assert.Throws<InvalidOperationException>(() => test.Console.ProcessCmd("boom"));
        Assert.Equal("bad", failure.Message);
        Assert.Equal((MessageType.INPUT, "boom"), (test.Lines()[^1].type, test.Lines()[^1].text));
    }

    [Fact]
    public void RegisteringAWordTwice_KeepsTheSecondHandlerAndDescription_AndUnregisteringRemovesBoth()
    {
        using var test = new ConsoleTest();
        PLDebuger.RegisterCommand("mmm", _ => "first", "one");
        PLDebuger.RegisterCommand("mmm", _ => "second", "two");

        test.Console.ProcessCmd("mmm");
        Assert.Equal("second", test.Lines()[^1].text);
        // The description is replaced together with the handler, so the help text cannot describe
        // the earlier one.
        Assert.Contains(test.Console.SnapshotDescriptions(), d => d.Key == "mmm" && d.Value == "two");

        PLDebuger.UnRegisterCommand("mmm");
        Assert.False(test.Console.HasCommand("mmm"));
        Assert.DoesNotContain(test.Console.SnapshotDescriptions(), d => d.Key == "mmm");
    }

    [Fact]
    public void RegisteringWithoutAWord_IsWrittenToTheEngineLog_AndDoesNotThrow()
    {
        using var test = new ConsoleTest();
        // The null word causes an ArgumentNullException, which is caught and logged as an error,
        // so the caller carries on.
        PLDebuger.RegisterCommand(null!, _ => "x", "d");
        Assert.Contains(test.EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("ArgumentNullException", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileLoggingIsOff_NothingTouchesTheConsole_AndARegistrationIsLostForGood()
    {
        using var test = new ConsoleTest();
        PLDebuger.EnableLog = false;
        PLDebuger.RegisterCommand("mmm", _ => "x", "d");
        PLDebuger.Log("hidden");
        // Uses Find because reading test.Console here would create the very object whose absence
        // is checked.
        Assert.Null(test.Player.Find(Console.ObjectName));

        PLDebuger.EnableLog = true;
        // Registrations made while logging is off are not queued for later; the caller has to
        // register again.
        Assert.False(test.Console.HasCommand("mmm"));
        Assert.DoesNotContain(test.Texts(), t => t.EndsWith("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void TheHistory_RecallsOlderLinesBackwards_AndForwardPastTheNewestToEmpty()
    {
        var history = new InputHistory();
        Assert.Equal(string.Empty, history.Previous());
        history.Add("a");
        history.Add("b");

        // With "a" and "b" stored, stepping back gives "b", then "a", and then stays on the
        // oldest.
        Assert.Equal(["b", "a", "a"], new[] { history.Previous(), history.Previous(), history.Previous() });
        // From "a" the way forward is "b", then the empty position past the newest line, where
        // further steps stay.
        Assert.Equal(["b", "", ""], new[] { history.Next(), history.Next(), history.Next() });
        // Adding moves the position past the new line, so the next step back gives "c" and not
        // "b".
        history.Add("c");
        Assert.Equal("c", history.Previous());
    }

    [Fact]
    public void AButton_StoresItsCommandLineUnderItsLabel_ReplacingAnEarlierOne()
    {
        using var test = new ConsoleTest();
        PLDebuger.RegisterButton("mem", "mmm a");
        PLDebuger.RegisterButton("mem", "mmm b");
        PLDebuger.RegisterButton("gone", "x");
        PLDebuger.UnRegisterButton("gone");

        // One pair remains: the second "mem" overwrote the first, and "gone" was removed by its
        // label.
        Assert.Equal([new KeyValuePair<string, string>("mem", "mmm b")], test.Console.SnapshotButtons());
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, Console.DesktopHelp)]
    [InlineData(PlatformKind.Android, Console.TouchHelp)]
    public void Help_ListsEveryCommandBetweenRules_AndTheGesturesOfThePlatform(PlatformKind platform, string gestures)
    {
        using var test = new ConsoleTest(platform);
        test.Console.ProcessCmd("?");

        // The whole help text is a single message with line breaks, so it is split to check the
        // order: title, rule, commands, rule, gestures.
        var lines = test.Lines()[^1].text.Split('\n');
        Assert.Equal("可用命令列表: ", lines[0]);
        Assert.Equal("--------------------------", lines[1]);
        Assert.Contains("清除调试信息[Clear All Log]    [enter]> clear", lines);
        Assert.Contains("打开远程控制台，参数port，默认8888    [enter]> remote", lines);
        Assert.Equal("--------------------------", lines[^2]);
        Assert.Equal(gestures, lines[^1]);
    }

    /// <summary>
    /// "show" needs a channel word and answers with a request for one when it is missing; "fps"
    /// answers with its usage when the argument is not one of 0, 1 or 2.
    /// </summary>
    [Theory]
    [InlineData("clear", "clear")]
    [InlineData("log", "开始异步写入Log")]
    [InlineData("show", "参数不正确，请传入一个自定义消息类型")]
    [InlineData("fps 2", "fps 2")]
    [InlineData("fps x", "usage: fps 0|1|2")]
    public void BuiltInCommands_AnswerTheirTexts(string line, string answer)
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd(line);
        Assert.Equal(answer, test.Lines()[^1].text);
    }

    [Fact]
    public void Clear_EmptiesEveryQueue()
    {
        using var test = new ConsoleTest();
        PLDebuger.Log("a");
        PLDebuger.Log("b", "Net");

        test.Console.ProcessCmd("clear");

        // The echo of "clear" was written before the handler ran and is wiped with the rest; only
        // the answer, printed afterwards, is left.
        Assert.Equal(["clear"], test.Texts());
        Assert.Equal(0, test.Console.Lines.QueueCount("net"));
    }

    [Fact]
    public void Show_SelectsAChannelsQueueByItsFoldedWord_AndAgainGoesBackToTheMainQueue()
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd("show Asset");
        Assert.Equal(("asset", "shown: asset"), (test.Console.View.Channel, test.Lines()[^1].text));

        // "am" shows the asset queue too, so with that queue already selected it works as a toggle
        // and returns to the main queue, whose channel is null.
        test.Console.ProcessCmd("am");
        Assert.Equal(((string?)null, "shown: main"), (test.Console.View.Channel, test.Lines()[^1].text));
    }

    [Fact]
    public void Sys_PrintsTheApplicationAndItsFolders()
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd("sys");
        var lines = test.Lines()[^1].text.Split('\n');
        Assert.StartsWith("product: Halcyrion ", lines[0], StringComparison.Ordinal);
        Assert.Contains("persistent: " + test.Player.Application.PersistentDataPath, lines);
        Assert.Equal("log file: " + test.Console.Writer.FilePath, lines[^1]);
    }

    [Fact]
    public void ColonCommand_ShowsOneMessageTypeOrAll()
    {
        using var test = new ConsoleTest();
        PLDebuger.LogError("bad");
        PLDebuger.Log("fine");

        test.Console.ProcessCmd(": 2");
        // The view holds its own list of lines, so it must be refreshed before a new filter can be
        // seen in it.
        test.Console.View.Refresh(test.Console.Lines);
        Assert.All(test.Console.View.Lines, m => Assert.Equal(MessageType.ERROR, m.type));
        // Needed beside the check above, which would also pass on an empty view.
        Assert.Contains(test.Console.View.Lines, m => m.text.EndsWith(":bad", StringComparison.Ordinal));

        test.Console.ProcessCmd(": -1");
        test.Console.View.Refresh(test.Console.Lines);
        Assert.Contains(test.Console.View.Lines, m => m.text.EndsWith(":fine", StringComparison.Ordinal));

        // 9 is no message type, so the command answers with its usage.
        test.Console.ProcessCmd(": 9");
        Assert.StartsWith("usage: : <type> -1:ALL 0:NORMAL", test.Lines()[^1].text, StringComparison.Ordinal);
    }
}
