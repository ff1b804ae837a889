// foundation/download/: one verified download attempt (address plan, CRC-32 check, part file) and the stall watch every file download shares.
// Uses the engine's web requests and CRC core; used by the on-demand bundle download and the hot update.
using Halcyrion.Engine.Web;

namespace Halcyrion.Core;

/// <summary>
/// One attempt at fetching a file from a content server: an HTTP GET whose body goes to a file
/// (in place, or into a part file renamed into place only once it passed the check) or to
/// memory, checked against the CRC-32 it should have, optionally given up when the transfer
/// stalls. The caller keeps its own policy (how many attempts, the pauses between them, what it
/// logs) and drives the attempt with <see cref="Poll"/> once per frame. Main thread only.
/// </summary>
internal sealed class VerifiedDownload : IDisposable
{
    /// <summary>Added to the final path to name the part file that a download writes before its check.</summary>
    public const string PartFileSuffix = ".downloading";

    private readonly string _url;
    private readonly string? _path;
    private readonly string? _writePath;
    private readonly uint? _expectedCrc;
    private readonly bool _viaPartFile;
    private WebRequest? _request;
    private DownloadHandlerFile? _file;
    private TransferWatch? _watch;
    private ulong _receivedAtEnd;
    private Task? _placing;
    private bool _sent;
    private bool _ended;
    private bool _placed;

    private VerifiedDownload(string url, string? path, bool viaPartFile, uint? expectedCrc)
    {
        ArgumentNullException.ThrowIfNull(url);
        _url = url;
        _path = path;
        _viaPartFile = viaPartFile;
        _writePath = viaPartFile ? path + PartFileSuffix : path;
        _expectedCrc = expectedCrc;
    }

    /// <summary>
    /// The body into <paramref name="path"/>. With <paramref name="viaPartFile"/> it is written
    /// to <paramref name="path"/> + <see cref="PartFileSuffix"/> and takes the final name only
    /// after the check; otherwise it is written in place and an aborted transfer removes it.
    /// <paramref name="expectedCrc"/> none: nothing is compared.
    /// </summary>
    public static VerifiedDownload ToFile(string url, string path, uint? expectedCrc, bool viaPartFile)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new VerifiedDownload(url, path, viaPartFile, expectedCrc);
    }

    /// <summary>The body into memory, read from <see cref="Body"/> once the attempt has ended well.</summary>
    public static VerifiedDownload ToMemory(string url, uint? expectedCrc = null) => new(url, null, viaPartFile: false, expectedCrc);

    /// <summary>
    /// The address of attempt <paramref name="attempt"/> (from 0): <paramref name="second"/> on
    /// every odd attempt when it is set, <paramref name="first"/> otherwise.
    /// </summary>
    public static string Address(int attempt, string first, string? second) =>
        attempt % 2 == 1 && !string.IsNullOrEmpty(second) ? second : first;

    /// <summary>Seconds of player time the whole request may take; 0 for no limit. Read when sent.</summary>
    public int Timeout { get; set; }

    /// <summary>
    /// Seconds of real (unscaled player) time the transfer may go without a byte, and the period
    /// over which <see cref="LowSpeedLimit"/> is measured; 0 for no watch. Read when sent.
    /// </summary>
    public float InactivityTimeout { get; set; }

    /// <summary>
    /// Bytes per second below which a transfer counts as stalled once a whole
    /// <see cref="InactivityTimeout"/> period has passed at that pace; 0 for no such rule. Read when sent.
    /// </summary>
    public long LowSpeedLimit { get; set; }

    /// <summary>True once the attempt has ended: checked, and placed when it went well.</summary>
    public bool IsDone => _ended;

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => _request?.DownloadedBytes ?? _receivedAtEnd;

    /// <summary>The request's failure text (network, HTTP, time-out or stall), or none.</summary>
    public string? RequestError { get; private set; }

    /// <summary>The CRC-32 of what arrived (0 for a missing file); 0 when nothing was compared.</summary>
    public uint ReceivedCrc { get; private set; }

    /// <summary>What arrived was compared and differs from the CRC-32 it should have.</summary>
    public bool CrcMismatch { get; private set; }

    /// <summary>The attempt ended without a request error and with the right content.</summary>
    public bool Succeeded => _ended && Verified;

    // What arrived is whole and right; the attempt has succeeded once it has also ended.
    private bool Verified => RequestError is null && !CrcMismatch;

    /// <summary>The body of a download into memory that ended well; none otherwise.</summary>
    public byte[]? Body { get; private set; }

    /// <summary>Sends the request. A part file left by an earlier run is deleted first.</summary>
    public void Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException("An attempt is sent once.");
        }

        _sent = true;

        var request = WebRequest.Get(_url);
        if (_writePath is not null)
        {
            // Looked at before they are touched: making a folder that is there, or deleting a
            // file that is not, still takes the lock of the folder that would hold it, and a
            // batch creates all its other files in that folder at the same moment.
            var folder = Path.GetDirectoryName(Path.GetFullPath(_writePath))!;
            if (!Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (_viaPartFile && File.Exists(_writePath))
            {
                File.Delete(_writePath);
            }

            _file = new DownloadHandlerFile(_writePath) { RemoveFileOnAbort = !_viaPartFile };
            request.DownloadHandler = _file;
        }

        request.Timeout = Timeout;
        _request = request;
        _watch = new TransferWatch(request, InactivityTimeout, LowSpeedLimit);
        request.Send();
    }

    /// <summary>
    /// Advances the attempt: gives a stalled transfer up, and in the frame the request has ended
    /// checks what arrived and starts putting a part file in place, which ends the attempt in a
    /// frame that sees it done. Answers whether the attempt has ended.
    /// </summary>
    public bool Poll()
    {
        if (_ended)
        {
            return true;
        }

        if (_placing is { } placing)
        {
            if (!placing.IsCompleted)
            {
                return false;
            }

            _placing = null;
            _ended = true;

            // A rename that failed fails here, on the main thread, as when it ran on it.
            placing.GetAwaiter().GetResult();
            _placed = true;
            return true;
        }

        var request = _request ?? throw new InvalidOperationException("The attempt has not been sent.");
        if (!request.IsDone)
        {
            _watch!.Poll();
            if (!request.IsDone)
            {
                return false;
            }
        }

        End(request);
        return _ended;
    }

    /// <summary>
    /// Ends the attempt: a running request is aborted, and a part file that did not take the final
    /// name is deleted, so a caller that gives up leaves nothing behind.
    /// </summary>
    public void Dispose()
    {
        _ended = true;
        if (_placing is { } placing)
        {
            // The file passed its check; whether the rename under way gives it its name decides
            // what is left to delete.
            _placing = null;
            try
            {
                placing.Wait();
                _placed = true;
            }
            catch (AggregateException)
            {
            }
        }

        _request?.Dispose();
        _request = null;
        DeletePartFile();
    }

    private void End(WebRequest request)
    {
        _receivedAtEnd = request.DownloadedBytes;
        if (request.Result != WebRequestResult.Success)
        {
            RequestError = request.Error ?? string.Empty;
        }
        else if (_writePath is null)
        {
            Body = request.DownloadHandler?.Data ?? [];
        }

        // Releasing the request closes the file: nothing is written after this.
        request.Dispose();
        _request = null;

        // What arrived is compared even after a request error: a caller may report either.
        if (_expectedCrc is { } expected)
        {
            ReceivedCrc = _file is not null ? FileCrc(_file) : Body is { } body ? Crc32.GetBytesCRC32(body) : 0;
            CrcMismatch = ReceivedCrc != expected;
        }

        if (Verified && _viaPartFile)
        {
            // Renames in one folder queue on its lock, and a batch's files all end within a few
            // frames: run on the frame's thread they would hold the frame for milliseconds.
            var (from, to) = (_writePath!, _path!);
            _placing = Task.Run(() => File.Move(from, to, overwrite: true));
            return;
        }

        _ended = true;
        if (!Verified)
        {
            Body = null;
            DeletePartFile();
        }
    }

    /// <summary>
    /// The CRC-32 of the file at the write path. The handler hashed the body as it wrote it; only
    /// a file that is not just that (none left, one the request never wrote, a write cut short)
    /// is read back, so a missing file still gives 0 after an error line.
    /// </summary>
    private uint FileCrc(DownloadHandlerFile handler)
    {
        var file = new FileInfo(_writePath!);
        if (!file.Exists || file.Length != handler.WrittenLength)
        {
            return Crc32.GetFileCRC32(_writePath!);
        }

        // Still one file check to the update's count of them, though nothing was read.
        Interlocked.Increment(ref Crc32.crc32Cnt);
        return handler.WrittenCrc32;
    }

    private void DeletePartFile()
    {
        // Aborting closed the file first: no write can follow the delete.
        if (_viaPartFile && !_placed && File.Exists(_writePath))
        {
            File.Delete(_writePath);
        }
    }
}
