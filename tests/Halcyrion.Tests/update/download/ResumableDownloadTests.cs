/*
 * Checks Downloader.DownLoadHTTPFileContinue, which carries on from the part of a file already on
 * disk by asking the server for the remaining range. Tests put a part, a whole file or nothing at
 * the local path, script the server's answer, run the routine to its end and compare the file with
 * the package byte by byte. A transfer that succeeds ends in E_DOWNLOADING, while
 * E_DOWNLOAD_FINISHED means that the file was complete and no request was made. The last test
 * leaves the downloader out and feeds headers straight to DownloadHandlerFileRange.
 */
using System.Collections;
using Halcyrion.Update;
using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Tests.update.download;

/// <summary>The resumable download of one large file against a real content server on 127.0.0.1.</summary>
public sealed class ResumableDownloadTests : IDisposable
{
    private const string Package = "game.apk";

    private readonly UpdateFixture _f = new();
    private readonly byte[] _package;
    private readonly string _local;

    public ResumableDownloadTests()
    {
        _package = new byte[300_000];
        // Random content makes a part joined at the wrong offset show up in the byte comparison;
        // the fixed seed keeps it the same in each run.
        new Random(20).NextBytes(_package);
        _f.Server.Put(Package, _package);
        _local = Path.Combine(_f.Test.Root, "kvq", Package);
        Directory.CreateDirectory(Path.GetDirectoryName(_local)!);
    }

    public void Dispose() => _f.Dispose();

    private string Url => _f.Server.Url("apps") + Package;

    /// <summary>
    /// A size of 0 means that the length is not known beforehand, which changes the path taken: a
    /// complete file can then not be recognised without asking the server.
    /// </summary>
    private Downloader.UrlInfo Info(long size) => Downloader.UrlInfo.create(Url, _local, size, string.Empty, 0);

    private Routine Start(IEnumerator routine) => ApplicationLife.Create().StartRoutine(routine);

    private Downloader Run(long size, Func<float>? frameTime = null)
    {
        var downloader = new Downloader();
        var run = Start(downloader.DownLoadHTTPFileContinue(Info(size)));
        _f.Settle(() => run.IsDone, frameTime);
        return downloader;
    }

    /// <summary>
    /// The last GET is the resuming one when a test makes two runs; it throws if no GET was made.
    /// </summary>
    private ServedRequest LastGet => _f.Server.Requests.Last(r => r.Method == "GET");

    [Fact]
    public void APartOf1000Bytes_IsResumedWithARange_AndCountsTheBytesOnDisk()
    {
        File.WriteAllBytes(_local, _package[..1000]);

        var downloader = Run(_package.Length);

        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        // The part covers offsets 0 to 999, so the range starts at 1000. The count below is still
        // the full 300000, because the bytes on disk are added to the 299000 that travel.
        Assert.Equal("bytes=1000-", LastGet.Range);
        Assert.Equal(206, LastGet.Status);
        Assert.Equal(_package, File.ReadAllBytes(_local));
        Assert.Equal(_package.Length, downloader.receivedLength);
    }

    [Fact]
    public void ACompleteFile_IsNotRequestedAgain()
    {
        File.WriteAllBytes(_local, _package);

        var downloader = Run(_package.Length);

        Assert.Equal(Downloader.State.E_DOWNLOAD_FINISHED, downloader.state);
        Assert.Empty(_f.Server.Requests);
        Assert.Equal(_package.Length, downloader.receivedLength);
    }

    [Fact]
    public void WithoutASize_TheWholeBodyComes_AndTheServersLengthBecomesTheTarget()
    {
        var downloader = new Downloader();
        var run = Start(downloader.DownLoadHTTPFileContinue(Info(0)));
        // Also stops when the run ends, so a routine that never learns the length fails the
        // assertion and does not hang here.
        _f.Settle(() => run.IsDone || downloader.currentTargetFileLength > 0);
        _f.Settle(() => run.IsDone);

        Assert.Equal(_package.Length, downloader.currentTargetFileLength);
        Assert.Null(LastGet.Range);
        Assert.Equal(_package, File.ReadAllBytes(_local));
    }

    [Fact]
    public void A200AnswerToARange_StartsTheFileAnew_InsteadOfAppending()
    {
        // These bytes are no beginning of the package. Appending the full body to them would give
        // 301000 bytes with a wrong start.
        File.WriteAllBytes(_local, new byte[1000]);
        _f.Server.Fail(Package, ServerFault.IgnoreRange);

        var downloader = Run(_package.Length);

        Assert.Equal(200, LastGet.Status);
        Assert.Equal(_package, File.ReadAllBytes(_local));
        Assert.Equal(_package.Length, downloader.receivedLength);
    }

    /// <summary>
    /// The second run sends the validator kept from the first, in If-Range. If it still matches,
    /// the server answers 206 with the rest; if the package was replaced, it answers 200 with the
    /// whole new file. Both kinds of validator are covered, the ETag and the modification time.
    /// </summary>
    [Theory]
    [InlineData(false, 206, true)]
    [InlineData(true, 200, true)]
    [InlineData(true, 200, false)]
    public void APackageReplacedBetweenTwoRuns_IsFetchedAnew_NotSplicedOntoTheOldPart(bool replaced, int status, bool etag)
    {
        _f.Server.SendETag = etag;
        // Read before the package can be replaced, since the second run must send the old file's
        // time.
        var servedAt = File.GetLastWriteTimeUtc(Path.Combine(_f.Server.Folder, Package));
        _f.Server.Fail(Package, ServerFault.Stall);
        var first = Start(new Downloader().DownLoadHTTPFileContinue(Info(_package.Length)));
        // The stalled answer stops after half the body, 150000 bytes, which is where the second
        // run has to resume.
        _f.Settle(() => File.Exists(_local) && new FileInfo(_local).Length >= _package.Length / 2);

        // The application ends mid-download: the part and its validator stay on disk.
        first.Stop();
        var expected = _package;
        if (replaced)
        {
            // Reversed bytes keep the length, so the size cannot give the replacement away and the
            // validator has to.
            expected = _package.Reverse().ToArray();
            _f.Server.Put(Package, expected);
            // HTTP dates count whole seconds, so a file replaced within the same second would look
            // unchanged; a minute's shift rules that out.
            File.SetLastWriteTimeUtc(Path.Combine(_f.Server.Folder, Package), servedAt.AddMinutes(1));
        }

        var downloader = Run(expected.Length);

        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        Assert.Equal(etag ? TestContentServer.ETagOf(_package) : servedAt.ToString("R", System.Globalization.CultureInfo.InvariantCulture), LastGet.IfRange);
        Assert.Equal("bytes=" + (_package.Length / 2) + "-", LastGet.Range);
        Assert.Equal(status, LastGet.Status);
        Assert.Equal(expected, File.ReadAllBytes(_local));
        // The validator's file must go once the download is complete, or it would be left to
        // describe a part that no longer exists.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_local)!, "*.range"));
    }

    [Fact]
    public void A416ToTheRangeOfACompleteFile_VerifiesIt_InsteadOfFailing()
    {
        File.WriteAllBytes(_local, _package);

        // Without a size the routine has to ask for the bytes from offset 300000 on. The file has
        // none, so the server answers 416, which here means complete.
        var downloader = Run(0);

        Assert.Equal(416, LastGet.Status);
        Assert.Equal(Downloader.State.E_DOWNLOADING, downloader.state);
        Assert.Equal(_package, File.ReadAllBytes(_local));
        Assert.Equal(_package.Length, downloader.receivedLength);
    }

    [Fact]
    public void A206ThatDoesNotContinueTheFile_FailsAndDeletesThePart()
    {
        File.WriteAllBytes(_local, _package[..1000]);
        // The part calls for a start at offset 1000, but this answer starts at 0. Appending its
        // 100 bytes would corrupt the file, so the routine fails and drops the part.
        var raw = _f.Server.ServeRaw("HTTP/1.1 206 Partial Content\r\nContent-Range: bytes 0-99/300000\r\nContent-Length: 100\r\nConnection: close", _package[..100]);
        var downloader = new Downloader();

        var run = Start(downloader.DownLoadHTTPFileContinue(Downloader.UrlInfo.create(raw, _local, _package.Length, string.Empty, 0)));
        _f.Settle(() => run.IsDone);

        Assert.Equal(Downloader.State.E_DOWNLOAD_ERROR, downloader.state);
        Assert.False(File.Exists(_local));
        Assert.Equal(0, downloader.receivedLength);
        Assert.Contains(UpdateFixture.NetLines, l => l.StartsWith("Download exception:", StringComparison.Ordinal) && l.Contains("starts at 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ServerFaultKind.CloseMidBody)]
    [InlineData(ServerFaultKind.Stall)]
    public void AShortOrStalledBody_NeverCountsAsComplete(ServerFaultKind kind)
    {
        Downloader.InactivityTimeout = 3f;
        _f.Server.Fail(Package, kind == ServerFaultKind.Stall ? ServerFault.Stall : ServerFault.CloseMidBody);

        // Player time moves only while the server is holding an answer back, so the time-out can
        // end a stall but not a healthy transfer on a slow machine.
        var downloader = Run(_package.Length, () => _f.Server.Holding > 0 ? 0.5f : 0f);

        Assert.Equal(Downloader.State.E_DOWNLOAD_ERROR, downloader.state);
        // A failed transfer deletes its part and resets the count, unlike a routine stopped from
        // outside, which leaves the part for the next run.
        Assert.False(File.Exists(_local));
        Assert.Equal(0, downloader.receivedLength);
    }

    /// <summary>
    /// Of two listed lengths the second is taken, so "1000, 2000" gives 2000. Three values, or text
    /// that is no number, give 0, the same as an unknown length.
    /// </summary>
    [Theory]
    [InlineData("1000, 2000", 2000)]
    [InlineData("1, 2, 3", 0)]
    [InlineData("lots", 0)]
    public void AMalformedContentLength_IsReadAsTheRangeHandlerReadsIt(string header, long total)
    {
        var raw = _f.Server.ServeRaw("HTTP/1.1 200 OK\r\nContent-Length: " + header + "\r\nConnection: close", new byte[10]);
        using var request = WebRequest.Get(raw);
        var handler = new DownloadHandlerFileRange(_local, 0, 0, request);
        request.DownloadHandler = handler;
        request.Send();
        // Waits for the end and not for success: the body has 10 bytes whatever the header claims,
        // and only the length that was read matters.
        _f.Settle(() => request.IsDone);

        Assert.Equal(total, handler.TotalFileSize);
    }
}
