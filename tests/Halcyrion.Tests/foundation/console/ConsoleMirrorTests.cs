/*
 * Checks the "2u" command, which picks the channels whose lines go to the engine log. The list is
 * kept in lower case without repeats and stored in the player's preferences under PLDEBUG_2U_MSG,
 * from where a new console reads it. It redirects lines only in the editor; on the desktop player
 * they stay in the console's queues.
 */
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Platform;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.foundation.console;

public sealed class ConsoleMirrorTests
{
    [Fact]
    public void TwoU_AddsLowerCaseTypes_AndStoresTheListEachFollowedByASpace()
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd("2u Net asset");
        Assert.Equal("设置  net asset 类型的消息将输出到引擎控制台", test.Lines()[^1].text);

        test.Console.ProcessCmd("2u NET ui");

        // "NET" folds to the "net" already listed and is skipped; "ui" is appended, since a
        // further call adds to the list and does not replace it.
        Assert.Equal(["net", "asset", "ui"], test.Console.MirrorList);
        Assert.Equal("net asset ui ", test.Player.Preferences.GetString("PLDEBUG_2U_MSG"));
    }

    [Fact]
    public void TwoUAlone_ClearsTheListAndTheSetting()
    {
        using var test = new ConsoleTest();
        test.Console.ProcessCmd("2u net");

        test.Console.ProcessCmd("2u");

        Assert.Equal("已清除所有输出到引擎控制台的消息类型设置", test.Lines()[^1].text);
        Assert.Empty(test.Console.MirrorList);
        // The fallback "unset" would come back if the key were missing, so this shows that an
        // empty text is stored.
        Assert.Equal(string.Empty, test.Player.Preferences.GetString("PLDEBUG_2U_MSG", "unset"));
    }

    [Fact]
    public void AtCreation_TheStoredListIsRead_WithoutRepeats()
    {
        using var test = new ConsoleTest();
        // Has to be written before test.Console is first read, because that creates the console
        // and loads the list.
        test.Player.Preferences.SetString("PLDEBUG_2U_MSG", "net net asset ");
        Assert.Equal(["net", "asset"], test.Console.MirrorList);
    }

    [Fact]
    public void OutsideTheEditor_MirroredTypesStayInTheConsole()
    {
        using var test = new ConsoleTest(PlatformKind.Desktop);
        test.Console.ProcessCmd("2u net");
        PLDebuger.Log("x", "Net");
        Assert.Single(test.Lines("net"));
        Assert.DoesNotContain(test.EngineLog.Lines, l => l.Text.EndsWith("[Net]x", StringComparison.Ordinal));
    }

    [Fact]
    public void InTheEditor_TheStoredListSendsThoseTypesToTheEngineLog()
    {
        using var test = new ConsoleTest(PlatformKind.Editor);
        // No console exists yet; the first warning below creates it, and the stored list already
        // applies to that line.
        test.Player.Preferences.SetString("PLDEBUG_2U_MSG", "net ");

        PLDebuger.LogWarning("wire", "Net");
        PLDebuger.LogWarning("store", "asset");

        Assert.Empty(test.Lines("net"));
        // "asset" is not on the list, so its warning stays in the console even in the editor.
        Assert.Single(test.Lines("asset"));
        Assert.Contains(test.EngineLog.Lines, l => l.Level == LogLevel.Warning && l.Text.EndsWith(": [Net]wire", StringComparison.Ordinal));
        Assert.True(Console.isEditor);
    }
}
