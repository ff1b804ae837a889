using System.Globalization;
using System.Net;

namespace Halcyrion.Engine.Web;

/// <summary>
/// The error texts of web requests. They are fixed phrases naming the failure's kind, so the
/// framework can log them as they are; exception details that vary by platform stay out.
/// </summary>
internal static class WebErrors
{
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string MalformedUrl = "Malformed URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string SecureConnection = "Unable to complete SSL connection";
    public const string NoResponse = "Received no data in response";
    public const string BodyCutShort = "Connection lost before the whole body arrived";
    public const string HandlerRefused = "Download handler refused the data";

    public static string FileNotFound(string path) => "Cannot open file: file not found: " + path;

    public static string FileUnreadable(string path, Exception exception) => "Cannot read file " + path + ": " + exception.Message;

    public static string HandlerFailed(Exception exception) => "Download handler failed: " + exception.Message;

    /// <summary>The status line, as engines report an HTTP error: "HTTP/1.1 404 Not Found".</summary>
    public static string Status(Version version, HttpStatusCode code, string? reason) =>
        string.Create(CultureInfo.InvariantCulture, $"HTTP/{version.Major}.{version.Minor} {(int)code} {reason}").TrimEnd();

    /// <summary>Names a failure of the HTTP client before the response headers arrived.</summary>
    public static string BeforeResponse(HttpRequestException exception) => exception.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => CannotResolve,
        HttpRequestError.ConnectionError => CannotConnect,
        HttpRequestError.SecureConnectionError => SecureConnection,
        HttpRequestError.ResponseEnded => NoResponse,
        HttpRequestError.InvalidResponse => "Invalid response from the server",
        _ => Unexpected(exception),
    };

    /// <summary>A failure of no known kind, named by its innermost cause (the outer message is a generic "error while sending").</summary>
    public static string Unexpected(Exception exception) => "Network error: " + (exception.GetBaseException().Message);
}
