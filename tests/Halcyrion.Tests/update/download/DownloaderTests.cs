/*
 * Runs Downloader.DownLoadHTTPFileMulti over small lists of files and checks its retries, its byte
 * counts and what it leaves on disk. The constructor puts three random files on the test server,
 * Info describes one of them with its size, CRC and one or two addresses, and Run pumps frames
 * until the routine ends. Faults are set on the server before the routine starts, so the order of
 * requests in its log shows how attempts were spent. A batch that succeeds ends in E_DOWNLOADING,
 * and one that fails in E_DOWNLOAD_ERROR.
 */
using System.Collections;
using Halcyrion.Update;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Tests.update.download;

/// <summary>The batch download against a real content server on 127.0.0.1.</summary>
public sealed class DownloaderTests : IDisposable
{
    private readonly UpdateFixture _f = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public DownloaderTests()
    {
        // The fixed seed gives the same bytes in each run.
        var random = new Random(15);
        foreach (var name in new[] { "f1.ab", "f2.ab", "f3.ab" })
        {
            // The sizes are 40000, 41000 and 42000, so a total that leaves out or repeats a file
            // cannot match by chance.
            var bytes = new byte[40_000 + _files.Count * 1000];
            random.NextBytes(bytes);
            _files[name] = bytes;
            _f.Server.Put(name, bytes);
        }
    }

    public void Dispose() => _f.Dispose();

    private string Local(string name) => Path.Combine(_f.Test.Root, "dl", name);

    /// <summary>
    /// The bases a and b serve the same file, and the path in the request log tells which address
    /// an attempt used.
    /// </summary>
    private Downloader.UrlInfo Info(string name, bool second = true) => Downloader.UrlInfo.create(
        _f.Server.Url("a") + name, Local(name), _files[name].Length, second ? _f.Server.Url("b") + name : string.Empty, Crc32.GetBytesCRC32(_files[name]));

    private IEnumerable<string> PathsOf(string name) => _f.Paths.Where(p => p.EndsWith("/" + name, StringComparison.Ordinal));

    /// <summary>Runs a routine on a host of its own until it ends.</summary>
    private void Run(IEnumerator routine, float deltaTime = 0f)
    {
        var run = ApplicationLife.Create().StartRoutine(routine);
        _f.Settle(() => run.IsDone, deltaTime);
    }

    /// <summary>
    /// Three failures and one success make four requests. With two addresses they take turns; with
    /// one, all go to it.
    /// </summary>
    [Theory]
    [InlineData(true, "/a/,/b/,/a/,/b/")]
    [InlineData(false, "/a/,/a/,/a/,/a/")]
    public void AFileThatFailsThreeTimes_AlternatesItsAddresses_AndIsCountedOnce(bool second, string bases)
    {
        _f.Server.Fail("f1.ab", ServerFault.Status(503), times: 3);
        var list = new List<Downloader.UrlInfo> { Info("f1.ab", second), Info("f2.ab") };
        var downloader = new Downloader();

        Run(downloader.DownLoadHTTPFileMulti(list));

        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        Assert.Equal(bases.Split(',').Select(b => b + "f1.ab"), PathsOf("f1.ab"));
        // 40000 + 41000 = 81000: the failed attempts of f1.ab add nothing to the count.
        Assert.Equal(_files["f1.ab"].Length + _files["f2.ab"].Length, downloader.receivedLength);
        Assert.Equal(downloader.receivedLength, downloader.currentTargetFileLength);
        Assert.Equal(_files["f1.ab"], File.ReadAllBytes(Local("f1.ab")));
        // Info gave this entry the CRC of its bytes; after a verified download the field reads 0.
        Assert.Equal(0u, list[0].fileCrc);
        Assert.Equal(3, UpdateFixture.NetLines.Count(l => l == "Download exception:HTTP/1.1 503 Service Unavailable"));
    }

    [Fact]
    public void WrongBytesFourTimes_EndTheBatch_StopTheOtherFiles_AndLeaveNoBadBytesBehind()
    {
        _f.Server.Fail("f1.ab", ServerFault.WrongBytes, times: 4);
        // Player time does not advance in this test, so the stalled file cannot time out: it ends
        // because f1.ab has failed and the batch stops it.
        _f.Server.Fail("f2.ab", ServerFault.Stall);
        Directory.CreateDirectory(Path.GetDirectoryName(Local("f1.ab"))!);
        File.WriteAllBytes(Local("f1.ab"), [1, 2, 3]);
        var list = new List<Downloader.UrlInfo> { Info("f1.ab"), Info("f2.ab"), Info("f3.ab") };
        var downloader = new Downloader();

        Run(downloader.DownLoadHTTPFileMulti(list));

        Assert.Equal(Downloader.State.E_DOWNLOAD_ERROR, downloader.state);
        Assert.Equal(4, PathsOf("f1.ab").Count());
        // The line carries no text after the colon, since the server answered normally and only
        // the content was wrong.
        Assert.Equal(4, UpdateFixture.NetLines.Count(l => l == "Download exception:"));
        // The file that was there before keeps its bytes, so a download must not write over the
        // target until its content has been verified.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Local("f1.ab")));
        Assert.False(File.Exists(Local("f2.ab")));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Local("f1.ab"))!, "*.downloading"));
        // Whether f3.ab finishes before the batch stops depends on timing, so the expected sum is
        // taken from the entries that did finish.
        Assert.Equal(list.Where(u => u.isDownloadOK()).Sum(u => u.fileSize), downloader.receivedLength);
        // The server notices the dropped connection of f2.ab a little later, hence the wait.
        _f.Settle(() => _f.Server.Abandoned == 1);
    }

    [Theory]
    [InlineData(ServerFaultKind.Stall)]
    [InlineData(ServerFaultKind.Drip)]
    public void AStalledOrDrippingTransfer_EndsItsAttempt_OnTheVirtualClock(ServerFaultKind kind)
    {
        Downloader.InactivityTimeout = 3f;
        _f.Server.Fail("f1.ab", kind == ServerFaultKind.Stall ? ServerFault.Stall : ServerFault.Drip(20));
        var list = new List<Downloader.UrlInfo> { Info("f1.ab") };
        var downloader = new Downloader();
        var run = ApplicationLife.Create().StartRoutine(downloader.DownLoadHTTPFileMulti(list));

        // Player time passes only while the faulty answer is being served: before it reaches the
        // server a slow machine could time the attempt out unanswered (and the fault would go to
        // the second address), and after it the healthy second attempt runs at its own pace.
        _f.Settle(() => PathsOf("f1.ab").Any());
        // At half a second a frame, the limit of 3 seconds is reached after about six frames.
        _f.Settle(() => UpdateFixture.NetLines.Any(l => l.StartsWith("Download exception:", StringComparison.Ordinal)), deltaTime: 0.5f);
        _f.Settle(() => run.IsDone);

        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        Assert.Equal(["/a/f1.ab", "/b/f1.ab"], PathsOf("f1.ab"));
        Assert.Equal(_files["f1.ab"], File.ReadAllBytes(Local("f1.ab")));
        Assert.Equal(_files["f1.ab"].Length, downloader.receivedLength);
    }

    /// <summary>
    /// With nothing to fetch the routine still ends in the state of a successful batch and logs its
    /// closing line.
    /// </summary>
    [Fact]
    public void AnEmptyBatch_EndsAtOnce_WithItsFinalLine()
    {
        var downloader = new Downloader();

        Run(downloader.DownLoadHTTPFileMulti([]));

        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        Assert.Contains(UpdateFixture.NetLines, l => l.Contains("finished：forcequit=False, target size=0\n> count = 0", StringComparison.Ordinal));
    }

    [Fact]
    public void CalculateTotalSize_SumsTheListIntoBytesAndMiB()
    {
        var downloader = new Downloader();
        var list = new List<Downloader.UrlInfo>
        {
            Downloader.UrlInfo.create("u", "p", 1048576, null, 0),
            Downloader.UrlInfo.create("u", "p", 524288 + 5000, null, 0),
        };

        Assert.Equal(1577864, downloader.CalculateTotalSize(list));
        // 1048576 + 529288 = 1577864 bytes, which is about 1.5048 MiB; totalMB keeps two decimals
        // of it. A null list counts as 0 bytes.
        Assert.Equal(1.50f, downloader.totalMB);
        Assert.Equal(0, downloader.CalculateTotalSize(null));
    }
}
