using System.Diagnostics;

namespace Halcyrion.Engine.Web;

/// <summary>
/// One GET or HEAD request. Build it with <see cref="Get"/> or <see cref="Head"/>, set headers,
/// a handler and a time-out, then <see cref="Send"/> it and yield the operation from a routine.
/// The transfer runs on the thread pool and never blocks the main thread. Its outcome becomes
/// visible on the main thread: the request reads as done in a frame (or a main-thread poll)
/// after the network side has finished, so what a routine sees never changes under it mid-frame.
/// Local addresses ("file://", archive paths, plain paths) are read from disk or the app package
/// with status 200 and a Content-Length header; a missing file is a
/// <see cref="WebRequestResult.ConnectionError"/> with status 0, as engines report file errors.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodHead = "HEAD";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();

    // Guards the outcome: the network side proposes one, the main thread (or an abort, or the
    // caller of SendAndWait) settles it, and the first settled outcome wins.
    private readonly object _gate = new();

    private DownloadHandler? _downloadHandler;
    private int _timeout;
    private Player? _player;
    private double _sentAt;
    private bool _callerDelivers;
    private bool _advancing;
    private CancellationTokenSource? _cancel;
    private ManualResetEventSlim? _progressSignal;
    private WebRequestOperation? _operation;
    private volatile bool _isDone;
    private WebRequestResult _result;
    private string? _error;
    private bool _disposed;

    private WebRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        Method = method;
        _downloadHandler = new DownloadHandlerBuffer();
    }

    public static WebRequest Get(string url) => new(url, MethodGet);

    public static WebRequest Head(string url) => new(url, MethodHead);

    public string Url { get; }

    public string Method { get; }

    /// <summary>Where the body goes; a <see cref="DownloadHandlerBuffer"/> unless replaced before sending. Disposed with the request.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>
    /// Seconds of unscaled player time the whole request may take, headers and body; 0 for no
    /// limit. Measured on the player clock, so it advances only as frames run.
    /// </summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>True once the request ended: response whole, failure, time-out or abort.</summary>
    public bool IsDone
    {
        get
        {
            Refresh();
            return _isDone;
        }
    }

    /// <summary><see cref="WebRequestResult.InProgress"/> until done.</summary>
    public WebRequestResult Result
    {
        get
        {
            Refresh();
            return _isDone ? _result : WebRequestResult.InProgress;
        }
    }

    /// <summary>What went wrong, or null while running and after success.</summary>
    public string? Error
    {
        get
        {
            Refresh();
            return _isDone ? _error : null;
        }
    }

    /// <summary>The response's status code once its headers arrived; 0 when there was no response.</summary>
    public long ResponseCode
    {
        get
        {
            lock (_gate)
            {
                return _responseCode;
            }
        }
    }

    /// <summary>Body bytes the download handler has taken so far (a chunk counts once it has it); grows while downloading.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _downloadedBytes);

    /// <summary>Received share of the announced body length; 0 while no length is known.</summary>
    public float DownloadProgress
    {
        get
        {
            var expected = Interlocked.Read(ref _expectedLength);
            return expected > 0 ? (float)Math.Min(1.0, Interlocked.Read(ref _downloadedBytes) / (double)expected) : 0f;
        }
    }

    /// <summary>Sets a request header ("Range", for one) before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("Header names and values may not contain line breaks (nor names a colon): " + name, nameof(name));
        }

        // Content headers ("Content-Type") make no sense on a GET or HEAD and the client refuses them.
        using var probe = new HttpRequestMessage();
        if (!probe.Headers.TryAddWithoutValidation(name, value))
        {
            throw new ArgumentException("Not a header a GET or HEAD request can carry: " + name, nameof(name));
        }

        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var header in _requestHeaders)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }

    /// <summary>
    /// Starts the request and returns its operation. The time-out runs on the clock of the current
    /// player, which also checks it every frame, so a request nobody polls still times out.
    /// </summary>
    public WebRequestOperation Send()
    {
        ThrowIfSent();
        _player = Player.Current;
        _sentAt = _player.Time.UnscaledTime;
        var operation = Begin();
        WebRequestPump.Track(_player, this);
        StartTransfer();
        return operation;
    }

    /// <summary>
    /// Sends and blocks the calling thread until the request ends or <paramref name="realTimeout"/>
    /// of wall-clock time has passed ("Request timeout"). A scripted handler's callbacks run on the
    /// calling thread. Only for the connectivity check, whose final probe is synchronous by
    /// design; everything else must use <see cref="Send"/>, as this stops the frame loop.
    /// <see cref="Timeout"/> does not apply: the player clock cannot advance while blocked.
    /// </summary>
    public WebRequestOperation SendAndWait(TimeSpan realTimeout)
    {
        if (realTimeout < TimeSpan.Zero && realTimeout != System.Threading.Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(realTimeout), realTimeout, "A time-out cannot be negative.");
        }

        ThrowIfSent();
        _callerDelivers = true;
        _progressSignal = new ManualResetEventSlim(false);
        var operation = Begin();
        var clock = Stopwatch.StartNew();
        StartTransfer();
        while (!_isDone)
        {
            var wait = TimeSpan.FromMilliseconds(100);
            if (realTimeout != System.Threading.Timeout.InfiniteTimeSpan)
            {
                var left = realTimeout - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                {
                    Settle(WebRequestResult.ConnectionError, WebErrors.Timeout, stop: true, aborted: false);
                    break;
                }

                wait = left < wait ? left : wait;
            }

            // Wait, then reset, then advance: a signal raised after the reset is seen by this advance.
            _progressSignal.Wait(wait);
            _progressSignal.Reset();
            Advance(checkTimeout: false);
        }

        return operation;
    }

    /// <summary>Ends a running request at once with "Request aborted"; nothing happens before sending or after the end.</summary>
    public void Abort()
    {
        if (_operation is not null)
        {
            Settle(WebRequestResult.ConnectionError, WebErrors.Aborted, stop: true, aborted: true);
        }
    }

    /// <summary>Aborts a running request and disposes its download handler.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        _downloadHandler?.Dispose();
    }

    private WebRequestOperation Begin()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _downloadHandler?.Attach(this);
        _cancel = new CancellationTokenSource();
        _operation = new WebRequestOperation(this);
        return _operation;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("The request has been sent already; a request is sent once.");
        }
    }
}
