using System.Diagnostics;
using System.Net.Http.Headers;
using Halcyrion.Update;
using Halcyrion.Engine;
using Halcyrion.Testing;

namespace Halcyrion.Bench;

/// <summary>
/// A 64 MiB package resumed from its first half through the resumable download from the
/// loopback content server, frames run back to back; against an in-process HttpClient on a warm
/// connection fetching the missing half with a "Range" request and appending it to the same
/// part. Bytes per second as a ratio, the median over several rounds of each round's ratio;
/// logging off.
/// </summary>
internal sealed class DownloadResumeBenchmark : IBenchmark
{
    private const int PackageBytes = 64 * 1024 * 1024;
    private const int Half = PackageBytes / 2;
    private const int WarmUps = 3;
    private const int Rounds = 11;

    public string Name => "download-resume";

    public double Run()
    {
        using var run = new QuietPlayer("download-resume");
        var player = run.Player;
        using var server = new TestContentServer(Path.Combine(run.Root, "server"));
        var package = new byte[PackageBytes];
        new Random(64).NextBytes(package);
        server.Put("game.apk", package);
        var url = server.Url("apps") + "game.apk";
        var part = Path.Combine(run.Root, "kvq", "game.apk");
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        using var client = new HttpClient();
        return Measure.PairedRatio(() => Resume(player, url, part, package), () => Client(client, url, part, package), WarmUps, Rounds);
    }

    private static void WriteHalf(string part, byte[] package)
    {
        using var file = new FileStream(part, FileMode.Create, FileAccess.Write);
        file.Write(package, 0, Half);
    }

    private static void CheckWhole(string part, long expected)
    {
        if (new FileInfo(part).Length != expected)
        {
            throw new InvalidOperationException("The package was not completed; the figure would be meaningless.");
        }
    }

    /// <summary>Seconds the resumable download takes to complete the half-written part.</summary>
    private static double Resume(Player player, string url, string part, byte[] package)
    {
        WriteHalf(part, package);
        var downloader = new Downloader();
        var clock = Stopwatch.StartNew();
        var run = ApplicationLife.Create().StartRoutine(downloader.DownLoadHTTPFileContinue(Downloader.UrlInfo.create(url, part, PackageBytes, string.Empty, 0)));
        while (!run.IsDone)
        {
            player.Step(0f);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        if (downloader.state == Downloader.State.E_DOWNLOAD_ERROR)
        {
            throw new InvalidOperationException("The resumable download failed.");
        }

        CheckWhole(part, PackageBytes);
        return seconds;
    }

    /// <summary>Seconds the client takes to append the missing half with a range request.</summary>
    private static double Client(HttpClient client, string url, string part, byte[] package)
    {
        WriteHalf(part, package);
        var clock = Stopwatch.StartNew();
        using (var request = new HttpRequestMessage(HttpMethod.Get, url))
        {
            request.Headers.Range = new RangeHeaderValue(Half, null);
            using var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            using var target = new FileStream(part, FileMode.Append, FileAccess.Write, FileShare.None, 1);
            response.Content.ReadAsStream().CopyTo(target, 1024 * 1024);
        }

        var seconds = clock.Elapsed.TotalSeconds;
        CheckWhole(part, PackageBytes);
        return seconds;
    }
}
