namespace Halcyrion.Engine.Web;

/// <summary>Keeps the body in memory: <see cref="DownloadHandler.Data"/> and <see cref="DownloadHandler.Text"/>. The default handler of a request.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // A Content-Length is a claim by the server: presize up to this, grow past it as bytes really arrive.
    private const long MaxPresize = 16 * 1024 * 1024;

    private readonly object _lock = new();
    private MemoryStream? _body = new();
    private bool _ended;
    private byte[]? _data;
    private string? _text;

    protected override byte[]? GetData()
    {
        lock (_lock)
        {
            if (_body is null)
            {
                return null;
            }

            // Once the transfer is over the bytes no longer change and are copied once.
            return _ended ? _data ??= _body.ToArray() : _body.ToArray();
        }
    }

    protected override string? GetText()
    {
        lock (_lock)
        {
            if (_ended && _text is not null)
            {
                return _text;
            }
        }

        var data = GetData();
        if (data is null)
        {
            return null;
        }

        var text = DecodeText(data);
        lock (_lock)
        {
            if (_ended)
            {
                _text = text;
            }
        }

        return text;
    }

    protected override void Dispose(bool disposing)
    {
        lock (_lock)
        {
            _body = null;
            _data = null;
            _text = null;
        }
    }

    internal override void BeginBody(long? contentLength, bool hasContentLengthHeader)
    {
        lock (_lock)
        {
            if (_body is not null && contentLength is > 0)
            {
                _body.Capacity = (int)Math.Min(contentLength.Value, MaxPresize);
            }
        }
    }

    internal override ValueTask<bool> ReceiveAsync(ReadOnlyMemory<byte> chunk, CancellationToken token)
    {
        lock (_lock)
        {
            if (_body is null || _ended)
            {
                return ValueTask.FromResult(false);
            }

            _body.Write(chunk.Span);
            return ValueTask.FromResult(true);
        }
    }

    internal override void EndBody(bool complete)
    {
        lock (_lock)
        {
            _ended = true;
        }
    }

    internal override void Stop(bool aborted)
    {
        lock (_lock)
        {
            // Bytes still arriving from a cancelled transfer must not change the result.
            _ended = true;
        }
    }
}
