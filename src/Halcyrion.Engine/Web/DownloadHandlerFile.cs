using Halcyrion.Engine.Hashing;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Streams the body straight into a file, never holding it in memory. The file (and its folder)
/// is created, or overwritten, when the response headers arrive, so a request that gets no
/// response leaves an existing file alone; with <see cref="Append"/> the body is added to the
/// end instead (resuming). The file is complete and closed once the request is done. The bytes
/// are hashed (CRC-32) on their way to the file, so checking a download needs no read-back.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    // Every use of the stream holds this lock, so closing it from the main thread (abort,
    // time-out, dispose) waits for a write in progress and no write can follow: once Stop or
    // Dispose returns, the network thread never touches the file again.
    private readonly object _lock = new();
    private FileStream? _file;
    private bool _closed;
    private bool _wroteFile;
    private uint _writtenCrc;
    private long _writtenLength;

    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        Append = append;
    }

    public string Path { get; }

    public bool Append { get; }

    /// <summary>Remove the file this handler wrote when its request is aborted before the body is complete.</summary>
    public bool RemoveFileOnAbort { get; set; }

    /// <summary>
    /// The CRC-32 of the bytes this handler has written to the file (with <see cref="Append"/>,
    /// of the appended bytes only); 0 for none. Final once the request is done.
    /// </summary>
    public uint WrittenCrc32
    {
        get
        {
            lock (_lock)
            {
                return _writtenCrc;
            }
        }
    }

    /// <summary>How many bytes <see cref="WrittenCrc32"/> covers. Final once the request is done.</summary>
    public long WrittenLength
    {
        get
        {
            lock (_lock)
            {
                return _writtenLength;
            }
        }
    }

    protected override void Dispose(bool disposing) => Close();

    internal override void BeginBody(long? contentLength, bool hasContentLengthHeader)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }

            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            _file = Append ? new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read) : Create(Path);
            _wroteFile = true;
        }
    }

    internal override ValueTask<bool> ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        lock (_lock)
        {
            if (_file is null)
            {
                return ValueTask.FromResult(false);
            }

            // Hashed once written, while the chunk is still in the processor's cache.
            _file.Write(chunk.Span);
            _writtenCrc = Crc32Checksum.Append(_writtenCrc, chunk.Span);
            _writtenLength += chunk.Length;
            return ValueTask.FromResult(true);
        }
    }

    internal override void EndBody(bool complete)
    {
        lock (_lock)
        {
            try
            {
                // A failing flush (disk full) must fail the request rather than pass unnoticed.
                _file?.Flush();
            }
            finally
            {
                CloseLocked();
            }
        }
    }

    internal override void Stop(bool aborted)
    {
        bool remove;
        lock (_lock)
        {
            CloseLocked();
            remove = aborted && RemoveFileOnAbort && _wroteFile;
        }

        if (!remove)
        {
            return;
        }

        try
        {
            File.Delete(Path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Web: could not remove the partial download [" + Path + "]: " + exception.Message);
        }
    }

    /// <summary>
    /// A new file, or an existing one emptied. A file that is not there is created without
    /// truncating it: truncating even an empty file makes some file systems (ext4) write it back
    /// on close, a block allocation and a disk write inside every download's close.
    /// </summary>
    private static FileStream Create(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            }
            catch (IOException)
            {
                // Something stands there after all (made in between, a dangling link): opened
                // as any existing file is.
            }
        }

        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    private void Close()
    {
        lock (_lock)
        {
            CloseLocked();
        }
    }

    private void CloseLocked()
    {
        _closed = true;
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException exception)
        {
            EngineLog.Warning("Web: could not close the download file [" + Path + "]: " + exception.Message);
        }
    }
}
