using System.Diagnostics;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Bench;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>
/// Fetching 200 streamed bundles of 256 KiB at once through the on-demand download from a
/// loopback server, frames run back to back until all are in the download folder; against
/// curl fetching the same files from the same server in parallel. Bytes per second as a ratio,
/// the median of several rounds; logging off, as in a release build.
/// </summary>
internal sealed class StreamDownloadBenchmark : IBenchmark
{
    private const int BundleCount = 200;
    private const int BundleBytes = 256 * 1024;
    private const int WarmUps = 2;
    private const int Rounds = 9;

    public string Name => "stream-download";

    public double Run()
    {
        var root = Directory.CreateTempSubdirectory("halcyrion-bench-stream-download-");
        var logging = PLDebuger.EnableLog;
        try
        {
            PLDebuger.EnableLog = false;
            using var player = new Player(new PlayerOptions { RootFolder = root.FullName });
            var names = Enumerable.Range(0, BundleCount).Select(i => "stream/s" + i + ".ab").ToArray();
            var set = new ContentSetBuilder();
            var random = new Random(256);
            foreach (var name in names)
            {
                var bytes = new byte[BundleBytes];
                random.NextBytes(bytes);
                set.Bundle(name, b => b.Streamed().Bytes(name + "/data.bytes", bytes));
            }

            var packed = set.WriteTo(player.Application.StreamingAssetsPath);
            var serverFolder = Path.Combine(root.FullName, "server");
            packed.WriteServer(serverFolder);
            using var server = new FolderServer(serverFolder);
            AssetManager.packageManifest = packed.PackageManifest;
            LoaderService.STREAM_DOWNLOAD_CDN = server.BaseUrl;
            _ = AssetManager.Instance;

            var curlFolder = Path.Combine(root.FullName, "curl");
            Directory.CreateDirectory(curlFolder);
            var curlConfig = Path.Combine(root.FullName, "curl.cfg");
            File.WriteAllLines(curlConfig, names.SelectMany(n => new[]
            {
                "url = \"" + server.BaseUrl + packed.Bundle(n).ServerFileName + "\"",
                "output = \"" + Path.Combine(curlFolder, packed.Bundle(n).ServerFileName) + "\"",
            }));

            var ours = new double[Rounds];
            var anchor = new double[Rounds];
            for (var round = -WarmUps; round < Rounds; round++)
            {
                var oursFirst = (round & 1) == 0;
                var a = oursFirst ? Download(player, names) : Curl(curlConfig, curlFolder);
                var b = oursFirst ? Curl(curlConfig, curlFolder) : Download(player, names);
                if (round >= 0)
                {
                    (ours[round], anchor[round]) = oursFirst ? (a, b) : (b, a);
                }
            }

            AssetManager.DestroyInstance();
            player.RunFrames(1);
            Array.Sort(ours);
            Array.Sort(anchor);
            return anchor[Rounds / 2] / ours[Rounds / 2];
        }
        finally
        {
            PLDebuger.EnableLog = logging;
            LoaderService.STREAM_DOWNLOAD_CDN = string.Empty;
            AssetManager.packageManifest = null;
            root.Delete(recursive: true);
        }
    }

    /// <summary>Seconds the on-demand downloads of every bundle take, all started at once; the files are removed afterwards.</summary>
    private static double Download(Player player, string[] names)
    {
        var ended = 0;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var runs = names.Select(name => PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle(name, null))
            .Subscribe(_ => { }, _ => (ended, failed) = (ended + 1, failed + 1), () => ended++)).ToList();
        while (ended < names.Length)
        {
            player.Step(0f);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        runs.ForEach(r => r.Dispose());
        foreach (var name in names)
        {
            var path = AssetPath.GetPathInDownLoaded(name);
            if (failed > 0 || !File.Exists(path))
            {
                throw new InvalidOperationException(name + " was not downloaded; the figure would be meaningless.");
            }

            File.Delete(path);
        }

        return seconds;
    }

    /// <summary>Seconds curl takes to fetch every file in parallel; the files are removed afterwards.</summary>
    private static double Curl(string config, string folder)
    {
        var clock = Stopwatch.StartNew();
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "50", "-s", "-f", "-K", config])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("curl could not be started.");

        // Its parallel progress lines go nowhere, as they would for a script.
        var errors = curl.StandardError.ReadToEndAsync();
        curl.StandardOutput.ReadToEnd();
        errors.Wait();
        curl.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0 || Directory.GetFiles(folder).Length != BundleCount)
        {
            throw new InvalidOperationException("curl did not fetch every file (exit code " + curl.ExitCode + ").");
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        return seconds;
    }
}
