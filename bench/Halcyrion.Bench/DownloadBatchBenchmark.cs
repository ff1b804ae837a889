using System.Diagnostics;
using Halcyrion.Update;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Testing;

namespace Halcyrion.Bench;

/// <summary>
/// 200 files of 256 KiB through the batch download from the loopback content server, each
/// checked against its CRC-32 and renamed into place, frames run back to back until the batch
/// ends; against an in-process HttpClient writing and checking the same files from the same server
/// with 50 requests in flight on warm connections. Bytes per second as a ratio, the median over several
/// rounds of each round's ratio; logging off, as in a release build.
/// </summary>
internal sealed class DownloadBatchBenchmark : IBenchmark
{
    private const int FileCount = 200;
    private const int FileBytes = 256 * 1024;
    private const int Concurrency = 50;
    private const int WarmUps = 2;

    // A round lasts only some tens of milliseconds, so on a busy machine one round of either side
    // runs half again as long or twice as fast as its neighbours: enough pairs keep the median
    // from hanging on a few such rounds.
    private const int Rounds = 41;

    public string Name => "download-batch";

    public double Run()
    {
        using var run = new QuietPlayer("download-batch");
        var player = run.Player;
        using var server = new TestContentServer(Path.Combine(run.Root, "server"));
        var random = new Random(256);
        var files = new (string Name, uint Crc)[FileCount];
        for (var i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            files[i] = ("f" + i + ".ab", Crc32.GetBytesCRC32(bytes));
            server.Put(files[i].Name, bytes);
        }

        var ourFolder = Path.Combine(run.Root, "ours");
        var anchorFolder = Path.Combine(run.Root, "anchor");
        Directory.CreateDirectory(anchorFolder);
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency });
        return Measure.PairedRatio(() => Batch(player, server, files, ourFolder), () => Client(client, server, files, anchorFolder), WarmUps, Rounds);
    }

    /// <summary>Seconds the batch takes; the files are removed afterwards.</summary>
    private static double Batch(Player player, TestContentServer server, (string Name, uint Crc)[] files, string folder)
    {
        var list = files.Select(f => Downloader.UrlInfo.create(server.Url("a") + f.Name, Path.Combine(folder, f.Name), FileBytes, string.Empty, f.Crc)).ToList();
        var downloader = new Downloader();
        var clock = Stopwatch.StartNew();
        var run = ApplicationLife.Create().StartRoutine(downloader.DownLoadHTTPFileMulti(list));
        while (!run.IsDone)
        {
            player.Step(0f);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        if (downloader.state != Downloader.State.E_DOWNLOADING || downloader.receivedLength != (long)FileCount * FileBytes)
        {
            throw new InvalidOperationException("The batch did not fetch every file; the figure would be meaningless.");
        }

        Directory.Delete(folder, recursive: true);
        return seconds;
    }

    /// <summary>Seconds the client takes to write every file, 50 requests at a time; the files are removed afterwards.</summary>
    private static double Client(HttpClient client, TestContentServer server, (string Name, uint Crc)[] files, string folder)
    {
        var clock = Stopwatch.StartNew();
        Parallel.ForEachAsync(files, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (file, token) =>
        {
            using var response = await client.GetAsync(server.Url("a") + file.Name, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            await using var target = new FileStream(Path.Combine(folder, file.Name), FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true);
            await using var body = await response.Content.ReadAsStreamAsync(token);

            // The same check as ours, the CRC-32 taken while the bytes stream through rather than read back.
            var crc = new System.IO.Hashing.Crc32();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await body.ReadAsync(buffer, token)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                await target.WriteAsync(buffer.AsMemory(0, read), token);
            }

            if (crc.GetCurrentHashAsUInt32() != file.Crc)
            {
                throw new InvalidOperationException(file.Name + " arrived with the wrong CRC-32.");
            }
        }).GetAwaiter().GetResult();
        var seconds = clock.Elapsed.TotalSeconds;
        foreach (var file in Directory.GetFiles(folder))
        {
            File.Delete(file);
        }

        return seconds;
    }
}
