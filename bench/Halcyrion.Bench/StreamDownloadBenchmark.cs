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
/// loopback server, frames run back to back until all are in the download folder; against an
/// in-process HttpClient fetching the same files from the same server into files, 50 requests
/// at a time on connections kept warm across rounds (or, for the record, curl fetching them in
/// parallel, a new process and fresh connections each round). Bytes per second as a ratio, the
/// median of several rounds; logging off, as in a release build.
/// </summary>
internal sealed class StreamDownloadBenchmark(bool curl) : IBenchmark
{
    private const int BundleCount = 200;
    private const int BundleBytes = 256 * 1024;
    private const int WarmUps = 2;
    private const int Rounds = 21;
    private const int ClientConcurrency = 50;

    public string Name => curl ? "stream-download-curl" : "stream-download";

    public double Run()
    {
        using var run = new QuietPlayer("stream-download");
        var player = run.Player;
        try
        {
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
            var serverFolder = Path.Combine(run.Root, "server");
            packed.WriteServer(serverFolder);
            using var server = new FolderServer(serverFolder);
            AssetManager.packageManifest = packed.PackageManifest;
            LoaderService.STREAM_DOWNLOAD_CDN = server.BaseUrl;
            _ = AssetManager.Instance;

            var anchorFolder = Path.Combine(run.Root, "anchor");
            Directory.CreateDirectory(anchorFolder);
            var files = names.Select(n => packed.Bundle(n).ServerFileName).ToArray();
            var curlConfig = Path.Combine(run.Root, "curl.cfg");
            File.WriteAllLines(curlConfig, files.SelectMany(f => new[]
            {
                "url = \"" + server.BaseUrl + f + "\"",
                "output = \"" + Path.Combine(anchorFolder, f) + "\"",
            }));
            using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = Timeout.InfiniteTimeSpan };
            Func<double> anchorRound = curl ? () => Curl(curlConfig, anchorFolder) : () => Fetch(client, files, anchorFolder);

            var ours = new double[Rounds];
            var anchor = new double[Rounds];
            for (var round = -WarmUps; round < Rounds; round++)
            {
                var oursFirst = (round & 1) == 0;
                var a = oursFirst ? Download(player, names) : anchorRound();
                var b = oursFirst ? anchorRound() : Download(player, names);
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
            LoaderService.STREAM_DOWNLOAD_CDN = string.Empty;
            AssetManager.packageManifest = null;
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

    /// <summary>Seconds the client takes to fetch every file into the folder, 50 at a time; the files are removed afterwards.</summary>
    private static double Fetch(HttpClient client, string[] files, string folder)
    {
        var clock = Stopwatch.StartNew();
        var next = -1;
        async Task Worker()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < files.Length)
            {
                using var response = await client.GetAsync(files[i], HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using var file = new FileStream(Path.Combine(folder, files[i]), FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
                await response.Content.CopyToAsync(file);
            }
        }

        Task.WhenAll(Enumerable.Range(0, ClientConcurrency).Select(_ => Task.Run(Worker))).GetAwaiter().GetResult();
        var seconds = clock.Elapsed.TotalSeconds;
        RemoveAll(folder);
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

        RemoveAll(folder);
        return seconds;
    }

    private static void RemoveAll(string folder)
    {
        var files = Directory.GetFiles(folder);
        if (files.Length != BundleCount)
        {
            throw new InvalidOperationException("The anchor fetched " + files.Length + " of " + BundleCount + " files; the figure would be meaningless.");
        }

        foreach (var file in files)
        {
            File.Delete(file);
        }
    }
}
