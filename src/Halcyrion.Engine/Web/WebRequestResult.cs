namespace Halcyrion.Engine.Web;

/// <summary>How a web request ended. Network and data failures never carry a usable status code.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A response arrived whole with a status below 400 (or a local file was read).</summary>
    Success = 1,

    /// <summary>
    /// No complete response: connection refused, name not resolved, TLS failure, time-out, abort,
    /// body cut short, malformed address, missing or unreadable local file.
    /// </summary>
    ConnectionError = 2,

    /// <summary>A response arrived whole, but its status is 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The download handler could not take the body (it refused a chunk, threw, or could not write its file).</summary>
    DataProcessingError = 4,
}
