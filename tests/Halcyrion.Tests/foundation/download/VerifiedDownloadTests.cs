/*
 * Runs single VerifiedDownload attempts against a local ContentServer and checks what they report
 * and which files they leave behind. The constructor places 5000 known bytes in the server's
 * folder; a test may then have the server fail in a chosen way, start an attempt with Send and
 * call Poll between player frames until it ends. An attempt writes through a part file, in place
 * or into memory, and its received CRC is compared with the expected one. Time limits run on
 * player time, so tests step zero-length frames while they wait on the network.
 */
using System.Diagnostics;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.foundation.download;

/// <summary>Single download attempts against a real content server on 127.0.0.1.</summary>
public sealed class VerifiedDownloadTests : IDisposable
{
    /// <summary>
    /// The product wraps into a byte: index 37 gives 259, stored as 3. As 7 is odd, the pattern
    /// repeats after 256 bytes.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 5000).Select(static i => (byte)(i * 7)).ToArray();

    private readonly TestPlayer _test = new();
    private readonly ContentServer _server;
    private readonly string _target;

    public VerifiedDownloadTests()
    {
        var folder = Path.Combine(_test.Root, "server");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "file.ab"), Content);
        _server = new ContentServer(folder);
        // The "local" folder is not created here, so an attempt has to create it.
        _target = Path.Combine(_test.Root, "local", "file.ab");
    }

    public void Dispose()
    {
        // The server reads from a folder under the player's root, so it is stopped first.
        _server.Dispose();
        _test.Dispose();
    }

    private static uint Right => Crc32.GetBytesCRC32(Content);

    private string Url => _server.BaseUrl + "/file.ab";

    /// <summary>Polls the attempt once per zero-length frame until it has ended.</summary>
    private VerifiedDownload Run(VerifiedDownload download)
    {
        download.Send();
        // Real time bounds the loop, because the frames below add no player time that a timeout
        // could count.
        var clock = Stopwatch.StartNew();
        while (!download.Poll())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The attempt never ended.");
            _test.Player.Step(0f);
            Thread.Sleep(1);
        }

        return download;
    }

    /// <summary>
    /// Attempts count from 0: 0 and 4 are even and use the first address, 1 and 3 are odd and use
    /// the second, unless it is empty or null.
    /// </summary>
    [Theory]
    [InlineData(0, "b", "a")]
    [InlineData(1, "b", "b")]
    [InlineData(3, "b", "b")]
    [InlineData(4, "b", "a")]
    [InlineData(1, "", "a")]
    [InlineData(1, null, "a")]
    public void OddAttempts_UseTheSecondAddress_OnlyWhenItIsSet(int attempt, string? second, string expected)
    {
        Assert.Equal(expected, VerifiedDownload.Address(attempt, "a", second));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARightFile_TakesItsName_AndOnlyThatFileIsLeft(bool viaPartFile)
    {
        // Read before the call below evaluates Right, so the single allowed increment covers that
        // hash and the attempt's own check together.
        var checks = Crc32.crc32Cnt;

        using var download = Run(VerifiedDownload.ToFile(Url, _target, Right, viaPartFile));

        // Hashed on the way in, yet still one file check to the update's count.
        Assert.Equal(checks + 1, Crc32.crc32Cnt);
        Assert.True(download.Succeeded);
        Assert.Equal((ulong)Content.Length, download.DownloadedBytes);
        Assert.Equal(Right, download.ReceivedCrc);
        Assert.Equal(Content, File.ReadAllBytes(_target));
        Assert.Equal([_target], Directory.GetFiles(Path.GetDirectoryName(_target)!));
    }

    [Fact]
    public void ARightFileDroppedAsItTakesItsName_KeepsTheName_AndLeavesNoPartFile()
    {
        // Dropped in the frame its check passed, while the rename may still be under way.
        var download = VerifiedDownload.ToFile(Url, _target, Right, viaPartFile: true);
        download.Send();
        var clock = Stopwatch.StartNew();
        // Stops when Poll reports the end or as soon as the received CRC is right, which may come
        // earlier.
        while (!download.Poll() && download.ReceivedCrc != Right)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The attempt never ended.");
            _test.Player.Step(0f);
            Thread.Sleep(1);
        }

        download.Dispose();

        // Dispose has to let a rename under way finish, instead of removing a file that has
        // already passed its check.
        Assert.True(download.Succeeded);
        Assert.Equal(Content, File.ReadAllBytes(_target));
        Assert.Equal([_target], Directory.GetFiles(Path.GetDirectoryName(_target)!));
    }

    [Theory]
    [InlineData(true, ContentFault.WrongBytes)]
    [InlineData(false, ContentFault.WrongBytes)]
    [InlineData(true, ContentFault.ServerError)]
    public void AWrongFile_NeverTakesTheNameThroughAPartFile_ButStaysWhenWrittenInPlace(bool viaPartFile, ContentFault fault)
    {
        _server.Fail("file.ab", fault);
        if (viaPartFile)
        {
            // A part file left by an earlier run is never mistaken for this attempt's.
            Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
            File.WriteAllBytes(_target + VerifiedDownload.PartFileSuffix, [9, 9]);
        }

        using var download = Run(VerifiedDownload.ToFile(Url, _target, Right, viaPartFile));

        Assert.False(download.Succeeded);
        Assert.True(download.CrcMismatch);
        // A server error sets RequestError as well as the mismatch; wrong bytes come with a normal
        // response, so the CRC alone gives them away.
        Assert.Equal(fault == ContentFault.ServerError, download.RequestError is not null);
        Assert.Equal(!viaPartFile, File.Exists(_target));
        Assert.False(File.Exists(_target + VerifiedDownload.PartFileSuffix));
        if (!viaPartFile)
        {
            // In place the bad file stays, and the reported CRC must be that of the bytes on disk.
            Assert.Equal(Crc32.GetFileCRC32(_target), download.ReceivedCrc);
        }
    }

    [Fact]
    public void ABodyCutShort_ReportsTheCrcOfTheBytesThatArrived()
    {
        _server.Fail("file.ab", ContentFault.CloseMidBody);

        using var download = Run(VerifiedDownload.ToFile(Url, _target, Right, viaPartFile: true));

        Assert.NotNull(download.RequestError);
        Assert.True(download.CrcMismatch);
        // The reset may overtake the half body the server sent: whatever arrived is what counts.
        Assert.InRange(download.DownloadedBytes, 0UL, (ulong)Content.Length - 1);
        // If 2500 bytes arrived, for example, the CRC must be that of Content's first 2500 bytes.
        Assert.Equal(Crc32.GetBytesCRC32(Content, 0, (int)download.DownloadedBytes), download.ReceivedCrc);
        Assert.False(File.Exists(_target + VerifiedDownload.PartFileSuffix));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoResponse_ComparesTheFileAsItStands(bool viaPartFile)
    {
        // In place, a file the request never reached is left alone and read as it is; a part
        // file is never there, and a missing file reads as 0 after the engine's error line.
        byte[] old = [1, 2, 3, 4];
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, old);
        using var log = new EngineLogCapture();

        using var download = Run(VerifiedDownload.ToFile("http://127.0.0.1:1/file.ab", _target, Right, viaPartFile));

        Assert.NotNull(download.RequestError);
        Assert.True(download.CrcMismatch);
        Assert.Equal(viaPartFile ? 0u : Crc32.GetBytesCRC32(old), download.ReceivedCrc);
        Assert.Equal(viaPartFile ? ["GetFileCRC32 file not exist: " + _target + VerifiedDownload.PartFileSuffix] : [], log.Lines.Where(static l => l.Level == LogLevel.Error).Select(static l => l.Text));
        // Holds in both modes: neither the failed request nor the mismatch may touch the existing
        // file.
        Assert.Equal(old, File.ReadAllBytes(_target));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("right")]
    [InlineData("wrong")]
    public void ADownloadIntoMemory_AnswersTheBody_OnlyWhenItIsRight(string crc)
    {
        // Flipping the lowest bit gives a value that is sure to differ from Right.
        uint? expected = crc switch { "none" => null, "right" => Right, _ => Right ^ 1 };

        using var download = Run(VerifiedDownload.ToMemory(Url, expected));

        Assert.Equal(crc != "wrong", download.Succeeded);
        Assert.Equal(crc != "wrong" ? Content : null, download.Body);
        // Without an expected CRC, 0 is reported; with a wrong one, the true CRC of the body still
        // is.
        Assert.Equal(crc == "none" ? 0u : Right, download.ReceivedCrc);
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void AServerThatDripsBytes_IsGivenUp_OnlyBelowTheLowSpeedLimit(long limit, bool givenUp)
    {
        _server.Fail("file.ab", ContentFault.Drip);
        using var download = VerifiedDownload.ToFile(Url, _target, Right, viaPartFile: true);
        // The longest gap between bytes is 0.5 s of player time, so this timeout cannot be what
        // ends the attempt.
        download.InactivityTimeout = 30f;
        download.LowSpeedLimit = limit;
        download.Send();

        // A byte every half second of player time: 2 bytes per second, never 30 seconds without one.
        var drips = 0;
        // 70 rounds make 35 s of player time, ten rounds more than the 30 s period, so an attempt
        // that should survive is seen to outlast it.
        while (drips < 70 && !download.Poll())
        {
            _server.Drip();
            drips++;
            var clock = Stopwatch.StartNew();
            // Waiting on zero-length frames counts the byte before its half second passes, which
            // keeps the rate at 2 bytes per second.
            while (download.DownloadedBytes < (ulong)drips)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "The dripped byte never arrived.");
                _test.Player.Step(0f);
                Thread.Sleep(1);
            }

            _test.Player.Step(0.5f);
        }

        // 60 bytes in 30 s are 2 per second: below 1024, but not below 2 or 0, so just the first
        // limit ends the attempt.
        Assert.Equal(givenUp, download.IsDone);
        if (givenUp)
        {
            // Given up in the frame that closed the first whole period.
            Assert.Equal(60, drips);
            Assert.Equal("Request aborted", download.RequestError);
            Assert.False(File.Exists(_target + VerifiedDownload.PartFileSuffix));
        }
    }

    [Fact]
    public void DisposingARunningAttempt_DeletesItsPartFile()
    {
        _server.Fail("file.ab", ContentFault.Stall);
        var download = VerifiedDownload.ToFile(Url, _target, Right, viaPartFile: true);
        download.Send();
        var clock = Stopwatch.StartNew();
        // Waits for the first byte, so that the part file is in use when Dispose comes.
        while (download.DownloadedBytes == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "No byte ever arrived.");
            _test.Player.Step(0f);
            Thread.Sleep(1);
        }

        Assert.True(File.Exists(_target + VerifiedDownload.PartFileSuffix));
        download.Dispose();

        Assert.False(File.Exists(_target + VerifiedDownload.PartFileSuffix));
        Assert.False(File.Exists(_target));
    }
}
