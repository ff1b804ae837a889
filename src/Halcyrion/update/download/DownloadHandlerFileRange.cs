using System.Globalization;
using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

/// <summary>
/// The resumable download's handler: appends the body to the part of the file already on disk,
/// asking the server for the missing range only, and measures the speed. It appends only what
/// continues the file: a 200 answer (the server ignored the range, or the file changed and
/// "If-Range" no longer matched) starts the file anew, a 206 whose "Content-Range" does not
/// start where the file ends is refused, and the body of an error answer is never written.
/// Its callbacks run on the main thread.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandlerScript
{
    private const int ReceiveBufferBytes = 1048576;

    private bool _responseChecked;
    private bool _discardBody;

    // The validator's write, flushed to disk, takes longer than a frame here; the frame thread
    // goes on writing the body meanwhile, and the file is not closed before it is done.
    private Task? _keeping;

    public DownloadHandlerFileRange(string localpath, long localFileLen, long fileMaxLen, WebRequest req)
        : base(new byte[ReceiveBufferBytes])
    {
        ArgumentException.ThrowIfNullOrEmpty(localpath);
        ArgumentNullException.ThrowIfNull(req);
        Path = localpath;
        request = req;
        LocalFileSize = localFileLen;
        if (localFileLen >= 1 && localFileLen != fileMaxLen)
        {
            req.SetRequestHeader("Range", "bytes=" + localFileLen.ToString(CultureInfo.InvariantCulture) + "-");
            if (RangeValidator.Read(localpath) is { } validator)
            {
                req.SetRequestHeader("If-Range", validator);
            }
        }
        else
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(localpath))!);
            File.Delete(localpath);
            File.Create(localpath).Dispose();
            LocalFileSize = 0;
        }

        FileStream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        CurFileSize = LocalFileSize;
    }

    /// <summary>Raised once the response length is known.</summary>
    public event Action? StartDownloadEvent;

    public string Path { get; }

    public FileStream? FileStream { get; private set; }

    public WebRequest request { get; }

    /// <summary>Bytes on disk when the handler was made; 0 once a 200 answer started the file anew.</summary>
    public long LocalFileSize { get; private set; }

    /// <summary><see cref="LocalFileSize"/> plus the length of the response body.</summary>
    public long TotalFileSize { get; private set; }

    /// <summary>Bytes on disk now.</summary>
    public long CurFileSize { get; private set; }

    public float LastTime { get; private set; }

    public float LastDataSize { get; private set; }

    /// <summary>Bytes per second over the last sample period.</summary>
    public float DownloadSpeed { get; private set; }

    /// <summary>Why the answer was refused (a range that does not continue the file), or none.</summary>
    public string? RefusedBecause { get; private set; }

    /// <summary>KiB per second, cut (not rounded) to two decimals.</summary>
    public float Speed => (float)(Math.Truncate(DownloadSpeed / 1024d * 100d) / 100d);

    public long FileSize => TotalFileSize;

    public float DownloadProgress => GetProgress();

    /// <summary>The body reached the length the response announced (always true when none was announced).</summary>
    public bool IsComplete => TotalFileSize <= 0 || CurFileSize == TotalFileSize;

    protected override float GetProgress() => TotalFileSize == 0 ? 0f : CurFileSize / (float)TotalFileSize;

    protected override byte[]? GetData() => null;

    protected override string? GetText() => null;

    protected override void ReceiveContentLength(ulong contentLength)
    {
        CheckResponse();
        var header = request.GetResponseHeader("Content-Length");
        long taken;
        if (string.IsNullOrEmpty(header))
        {
            taken = (long)contentLength;
        }
        else
        {
            try
            {
                var parts = header.Split(',');
                taken = parts.Length == 1 ? ParseLength(header)
                    : parts.Length == 2 ? ParseLength(parts[1])
                    : TotalFileSize;
            }
            catch (FormatException exception)
            {
                EngineLog.Error(exception.Message);
                taken = (long)contentLength;
            }
        }

        TotalFileSize = LocalFileSize + taken;
        LastTime = (float)Player.Current.Time.Time;
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data is null || dataLength == 0)
        {
            return false;
        }

        CheckResponse();
        if (RefusedBecause is not null || FileStream is null)
        {
            return false;
        }

        if (_discardBody)
        {
            return true;
        }

        FileStream.Write(data, 0, dataLength);
        CurFileSize += dataLength;
        var now = (float)Player.Current.Time.Time;
        if (now - LastTime >= 1f)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }

        return true;
    }

    protected override void CompleteContent()
    {
        DownloadSpeed = 0;
        CloseFile();

        // A validator that could not be kept fails the download, as a body write that failed does.
        TakeKeeping()?.GetAwaiter().GetResult();
    }

    protected override void Dispose(bool disposing)
    {
        DownloadSpeed = 0;
        CloseFile();

        // Waited for, so that whoever removes the validator next finds it written; a failure
        // here changes nothing, the download having ended already.
        try
        {
            TakeKeeping()?.Wait();
        }
        catch (AggregateException)
        {
        }

        base.Dispose(disposing);
    }

    private static long ParseLength(string text) =>
        long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException("The Content-Length \"" + text + "\" is not a number.");

    /// <summary>
    /// Judges the answer once, before its first byte is written: what it continues, and the
    /// validator a later run sends back with its range.
    /// </summary>
    private void CheckResponse()
    {
        if (_responseChecked)
        {
            return;
        }

        _responseChecked = true;
        var status = request.ResponseCode;
        if (status is < 200 or >= 300)
        {
            _discardBody = true;
            return;
        }

        if (status == 206)
        {
            var start = RangeStart(request.GetResponseHeader("Content-Range"));
            if (start != LocalFileSize)
            {
                RefusedBecause = "the answer's range starts at " + (start?.ToString(CultureInfo.InvariantCulture) ?? "no byte")
                    + ", the file ends at " + LocalFileSize.ToString(CultureInfo.InvariantCulture);
                return;
            }
        }
        else if (LocalFileSize > 0)
        {
            // The whole file came back: what is on disk is dropped, not spliced in front of it.
            // An appending stream cannot be cut: it is opened again, empty.
            FileStream!.Dispose();
            FileStream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            LocalFileSize = 0;
            CurFileSize = 0;
            LastDataSize = 0;
        }

        _keeping = RangeValidator.KeepAsync(Path, request);
    }

    /// <summary>The first byte of "bytes S-E/T", or none.</summary>
    private static long? RangeStart(string? contentRange)
    {
        if (contentRange is null || !contentRange.StartsWith("bytes ", StringComparison.Ordinal))
        {
            return null;
        }

        var dash = contentRange.IndexOf('-', StringComparison.Ordinal);
        return dash > 6 && long.TryParse(contentRange.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            ? start
            : null;
    }

    private Task? TakeKeeping()
    {
        var keeping = _keeping;
        _keeping = null;
        return keeping;
    }

    private void CloseFile()
    {
        var file = FileStream;
        FileStream = null;
        if (file is not null)
        {
            file.Flush();
            file.Dispose();
        }
    }
}
