/*
 * Covers the console's log file: its name, place and line format, the flush at quit, a folder that
 * cannot be written, and the pruning of old files by LogFileRetention. Lines are appended on a
 * separate thread, so a test that reads the file either pumps frames until the text is there or
 * reads it after Quit. The retention tests need no console: Make puts a file's date in its name
 * alone, and Prune gets the clock as an argument, which keeps them independent of the real time.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Halcyrion.Core;
using Halcyrion.Engine.Platform;

namespace Halcyrion.Tests.foundation.console;

public sealed class LogFileTests
{
    [Fact]
    public void TheLogThread_AppendsEveryLine_ToAFileNamedByTheLocalTime_InLogUnderThePersistentFolder()
    {
        using var test = new ConsoleTest();
        PLDebuger.Log("第一行");
        PLDebuger.LogWarning("second", "Net");
        var path = test.Console.Writer.FilePath!;

        Assert.Equal(AssetPath.persistentDataPath + "/Log", Path.GetDirectoryName(path)!.Replace('\\', '/'));
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d-\d\d-\d\d-\d\d\.log$"), Path.GetFileName(path));
        // The tagged line was logged last, so once it is in the file the first one should be there
        // too.
        Assert.True(test.Pump(() => File.Exists(path) && File.ReadAllText(path).Contains("[Net]", StringComparison.Ordinal)));
        var text = File.ReadAllText(path);
        Assert.Contains("init by ", text, StringComparison.Ordinal);
        Assert.Matches(new Regex(@"\d\d:\d\d:\d\d\.\d{3}-\d+:第一行\n"), text);
        Assert.Matches(new Regex(@"\[Net\]\d\d:\d\d:\d\d\.\d{3}-\d+:second\n"), text);
    }

    [Fact]
    public void LinesLoggedJustBeforeTheQuit_AreStillWritten()
    {
        string path;
        using (var test = new ConsoleTest())
        {
            path = test.Console.Writer.FilePath!;
            PLDebuger.Log("last words");
            test.Player.Quit();
            // No pumping here: Quit itself has to have written the line by the time it returns.
            Assert.Contains("last words", File.ReadAllText(path), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AnUnwritableLogFolder_IsReported_AndTheLogCommandDoesNotClaimSuccess()
    {
        using var test = new ConsoleTest();
        // A plain file takes the folder's name, so the folder cannot be created.
        File.WriteAllText(AssetPath.persistentDataPath + "/Log", "a file where the folder should be");

        test.Console.ProcessCmd("log");

        Assert.False(test.Console.Writer.IsRunning);
        Assert.StartsWith("log: cannot write a log file in ", test.Lines()[^1].text, StringComparison.Ordinal);
        Assert.Contains(test.EngineLog.Lines, l => l.Text.StartsWith("The console cannot write its log file", StringComparison.Ordinal));
    }

    [Fact]
    public void InTheEditor_TheLogFolderIsBesideTheDataFolder()
    {
        using var test = new ConsoleTest(PlatformKind.Editor);
        var expected = Path.GetFullPath(Path.Combine(test.Player.Application.DataPath, "..", "Log"));
        Assert.Equal(expected, Path.GetDirectoryName(Path.GetFullPath(test.Console.Writer.FilePath!)));
    }

    /// <summary>
    /// The cases pin two limits. Stale files are cut to ten, as with 45 files about three days old;
    /// files of 40 minutes or less are cut just at the cap, to MaxFiles - 1, which leaves room for
    /// the session's own file. Ten stale files are already at the floor and stay.
    /// </summary>
    public static TheoryData<string, int, int, int> RetentionCases => new()
    {
        // name, files (each one minute younger than the one before), age of the first in minutes, files left
        { "old files go, oldest first, down to ten", 15, 3 * 24 * 60, 10 },
        { "young files stay, up to the cap", 20, 20, 20 },
        { "young files beyond the cap go, oldest first", 40, 40, LogFileRetention.MaxFiles - 1 },
        { "ten old files are all kept", 10, 5 * 24 * 60, 10 },
        { "old files beyond the cap go down to ten", 45, 3 * 24 * 60, 10 },
    };

    [Theory]
    [MemberData(nameof(RetentionCases))]
    public void Retention_KeepsTheFolderBounded(string name, int files, int firstAgeMinutes, int left)
    {
        using var folder = new TempFolder();
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        // File i is dated i minutes after the first: with 15 files and 4320 minutes the ages run
        // from 4320 down to 4306, so the list is oldest first and its last entries are the
        // expected survivors.
        var made = Enumerable.Range(0, files).Select(i => Make(folder, now.AddMinutes(i - firstAgeMinutes))).ToList();

        LogFileRetention.Prune(folder.Path, folder.File("session.log"), now);

        var kept = Directory.GetFiles(folder.Path).Order(StringComparer.Ordinal).ToList();
        Assert.True(left == kept.Count, name);
        Assert.Equal(made.TakeLast(left), kept);
    }

    [Fact]
    public void Retention_TreatsFilesDatedAheadOfTheClockAsStale_AndLeavesForeignFilesAndTheSessionsOwn()
    {
        using var folder = new TempFolder();
        var now = new DateTime(2026, 5, 1, 12, 0, 0);
        var future = Enumerable.Range(0, 5).Select(i => Make(folder, now.AddYears(1).AddHours(i))).ToList();
        var young = Enumerable.Range(1, 8).Select(i => Make(folder, now.AddHours(-i))).ToList();
        var session = Make(folder, now);
        File.WriteAllText(folder.File("notes.log"), "mine");

        // Of 13 dated files besides the session's, three must go, and they come from the five
        // future ones although the young ones carry earlier dates.
        LogFileRetention.Prune(folder.Path, session, now);

        Assert.True(File.Exists(session));
        Assert.True(File.Exists(folder.File("notes.log")));
        Assert.All(young, f => Assert.True(File.Exists(f)));
        // Ten remain beside the session's file: eight young ones and the two latest-dated of the future.
        Assert.Equal(2, future.Count(File.Exists));
    }

    private static string Make(TempFolder folder, DateTime created)
    {
        var path = folder.File(created.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".log");
        File.WriteAllText(path, "x");
        return path;
    }
}
