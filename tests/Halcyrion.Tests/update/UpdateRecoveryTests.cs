using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Platform;
using Halcyrion.Update;
using Xunit.Abstractions;

namespace Halcyrion.Tests.update;

/// <summary>
/// The resource update killed at random moments in a child process (the headless runner against
/// the content server), each time run again until it completes: what it leaves must let the next
/// run finish the update with every downloaded file whole.
/// </summary>
public sealed class UpdateRecoveryTests : IDisposable
{
    private const int Trials = 50;
    private const int Seed = 1616;
    private const string ManifestRecord = "3731384213_8.ab";
    private const string VersionRecord = "1354573633_8.ab";

    // A run on a fresh folder announces "check", "manifest", "compare", "download N" for the
    // 61, 41, 21, 1 and 0 files still queued as its four batches start, "save" and "check-time"
    // (then "done"); the run after it announces "hash" after "compare" while it hashes what is
    // there, and fewer phases once the update is complete.
    private const int AnyPhase = 10;
    private const int EarlyPhase = 5;

    // Draws of a first kill moment before a trial gives up; a moment late in a run may come
    // after its end.
    private const int Redraws = 5;

    private readonly ITestOutputHelper _output;
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("halcyrion-update-recovery-");
    private readonly TestContentServer _server;
    private readonly PackedContent _inApp;
    private readonly PackedContent _release;

    // Where a player keeps its app package and its downloads, relative to its root folder; the
    // same for every root, so the trials' folders are laid out without a player of their own.
    private readonly string _dataFolder;
    private readonly string _downloadFolder;

    public UpdateRecoveryTests(ITestOutputHelper output)
    {
        _output = output;
        _server = new TestContentServer(Path.Combine(_root.FullName, "server"));

        // Ten in-package bundles the server changed and fifty new ones, of a few tens of
        // kilobytes each: four batches, and leftovers enough for the next run to hash.
        var random = new Random(Seed);
        var inApp = new ContentSetBuilder().Version(7, "3456");
        var onServer = new ContentSetBuilder().Version(8, "3460");
        for (var i = 0; i < 60; i++)
        {
            var name = (i < 10 ? "b" : "n") + i.ToString(CultureInfo.InvariantCulture);
            var text = new string((char)('a' + random.Next(26)), random.Next(8_000, 60_000)) + name;
            if (i < 10)
            {
                inApp.Bundle(name + ".ab", b => b.Text(name + "/1.txt", "old " + name));
            }

            onServer.Bundle(name + ".ab", b => b.Text(name + "/1.txt", text));
        }

        _inApp = inApp.Build();
        _release = onServer.Build();
        _release.WriteServer(_server.Folder);
        var probe = Path.Combine(_root.FullName, "probe");
        using (var player = new TestPlayer(PlatformKind.IOS, probe))
        {
            _dataFolder = Path.GetRelativePath(probe, player.Player.Application.DataPath);
            _downloadFolder = Path.GetRelativePath(probe, AssetPath.DownloadAssetBundlesPath);
        }

        _server.Put("config", UpdateFixture.Web("1.0.4.8", _server.Url("cdn")).ToJson(false));
    }

    public void Dispose()
    {
        _server.Dispose();
        _root.Delete(recursive: true);
    }

    /// <summary>
    /// Each trial kills a run on a fresh folder at a random moment (drawn again on a fresh folder,
    /// up to a bound, while the run ends before it), then kills the next run early, while it checks, compares or
    /// hashes what the first left, and then lets a run complete and checks what it left.
    /// </summary>
    [Fact]
    public void AnUpdateKilledAtAnyMoment_IsCompletedByTheNextRun_WithEveryDownloadedFileWhole()
    {
        var random = new Random(Seed);
        var plans = Enumerable.Range(0, Trials)
            .Select(_ => (First: Enumerable.Range(0, Redraws).Select(_ => Moment(random, AnyPhase)).ToArray(), Second: Moment(random, EarlyPhase)))
            .ToArray();
        var killedIn = new ConcurrentBag<string>();
        var failures = new ConcurrentBag<string>();
        var firstKills = 0;
        Parallel.For(0, Trials, new ParallelOptions { MaxDegreeOfParallelism = 6 }, trial =>
        {
            var folder = NewPlayerFolder("trial" + trial.ToString(CultureInfo.InvariantCulture));
            var (first, second) = plans[trial];
            var kills = new List<string>();
            foreach (var moment in first)
            {
                var run = Run(folder, moment);
                kills.Add(run.Killed ? run.Phase : "(ended first)");
                if (run.Killed)
                {
                    Interlocked.Increment(ref firstKills);
                    break;
                }

                // The update completed before the kill: the next draw starts afresh.
                Directory.Delete(folder, recursive: true);
                NewPlayerFolder(Path.GetFileName(folder));
            }

            var again = Run(folder, second);
            kills.Add(again.Killed ? again.Phase : "(ended first)");
            foreach (var kill in kills)
            {
                killedIn.Add(kill);
            }

            var last = Run(folder, null);
            var problem = last.ExitCode != 0
                ? "the run after the kills failed (" + last.ExitCode.ToString(CultureInfo.InvariantCulture) + "): " + last.Output
                : Problems(folder);
            if (problem is not null)
            {
                failures.Add("trial " + trial.ToString(CultureInfo.InvariantCulture) + " killed in " + string.Join(", ", kills) + ": " + problem);
            }
        });

        foreach (var group in killedIn.GroupBy(static p => p).OrderBy(static g => g.Key, StringComparer.Ordinal))
        {
            _output.WriteLine(group.Key + ": " + group.Count().ToString(CultureInfo.InvariantCulture));
        }

        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.Equal(Trials, firstKills);
    }

    /// <summary>A kill moment: once the runner announced the phase of a random index below <paramref name="phases"/>, a few milliseconds more.</summary>
    private static (int Line, int DelayMs) Moment(Random random, int phases) => (random.Next(phases), random.Next(15));

    /// <summary>A player folder with the app package in place; the runner's download folder is under it.</summary>
    private string NewPlayerFolder(string name)
    {
        var folder = Path.Combine(_root.FullName, name);
        _inApp.WriteStreamingAssets(Path.Combine(folder, _dataFolder));
        return folder;
    }

    /// <summary>What is wrong with the download folder after a completed update; none when the update is whole.</summary>
    private string? Problems(string playerFolder)
    {
        var folder = Path.Combine(playerFolder, _downloadFolder);
        var records = new Dictionary<string, byte[]>
        {
            [AssetPath.GetHashedFileName(AssetPath.PACKAGE_MANIFEST_FILE)] = File.ReadAllBytes(Path.Combine(_server.Folder, ManifestRecord)),
            [AssetPath.GetHashedFileName(AssetPath.PACKAGE_VERSION_FILE)] = File.ReadAllBytes(Path.Combine(_server.Folder, VersionRecord)),
        };
        var checkTime = AssetPath.GetHashedFileName("checkTime");
        var bundles = _release.Bundles.ToDictionary(static b => b.HashedFileName, StringComparer.Ordinal);
        var inApp = _inApp.Bundles.ToDictionary(static b => b.Name, static b => b.FileCrc, StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (name, bytes) in records)
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                problems.Add("the record " + name + " is not the server's");
            }
        }

        foreach (var bundle in _release.Bundles.Where(b => !inApp.TryGetValue(b.Name, out var crc) || crc != b.FileCrc))
        {
            if (!File.Exists(Path.Combine(folder, bundle.HashedFileName)))
            {
                problems.Add(bundle.Name + " was never downloaded");
            }
        }

        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (bundles.TryGetValue(name, out var bundle))
            {
                if (Crc32.GetFileCRC32(path) != bundle.FileCrc)
                {
                    problems.Add(bundle.Name + " does not match its CRC");
                }
            }
            else if (!records.ContainsKey(name) && name != checkTime)
            {
                problems.Add("a stray file " + name);
            }
        }

        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    private sealed record RunResult(bool Killed, string Phase, int ExitCode, string Output);

    /// <summary>
    /// Runs the update in a child process; with a moment, kills it once it announced that many
    /// phases and the delay passed (unless it ended first). Bounded: a run that hangs is killed
    /// and reported.
    /// </summary>
    private RunResult Run(string playerFolder, (int Line, int DelayMs)? moment)
    {
        var runner = Path.Combine(AppContext.BaseDirectory, "Halcyrion.UpdateRunner.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", runner, playerFolder, _server.BaseUrl, UpdateFixture.AppVersion })
        {
            start.ArgumentList.Add(argument);
        }

        var lines = new List<string>();
        using var reached = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
                if (moment is { } m && lines.Count > m.Line)
                {
                    reached.Set();
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        var errors = process.StandardError.ReadToEndAsync();
        var killed = false;
        var phase = string.Empty;
        if (moment is { } kill)
        {
            // Waits for the announced phase or the end of the run, whichever comes first.
            while (!reached.Wait(10) && !process.HasExited)
            {
            }

            if (reached.IsSet)
            {
                Thread.Sleep(kill.DelayMs);
                lock (lines)
                {
                    phase = lines[^1];
                }

                try
                {
                    process.Kill();
                    killed = true;
                }
                catch (InvalidOperationException)
                {
                    // It ended in the meantime.
                }
            }
        }

        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            process.WaitForExit();
            return new RunResult(false, phase, -1, "the run hung");
        }

        process.WaitForExit();
        var exitCode = killed ? -1 : process.ExitCode;
        lock (lines)
        {
            return new RunResult(killed && !lines.Contains("done"), phase, exitCode, string.Join(" / ", lines) + " " + errors.Result);
        }
    }
}
