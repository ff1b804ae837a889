using System.Net;
using System.Net.Http.Headers;

namespace Halcyrion.Engine.Web;

/// <summary>
/// The one HTTP client every web request goes through, so connections are pooled and the
/// security settings live in one place.
/// </summary>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> Client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => Client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            // Bodies are stored exactly as sent: a range resume and a checksum need the raw bytes.
            AutomaticDecompression = DecompressionMethods.None,
            // Pooled connections are renewed now and then so a moved content server is found again.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // TLS 1.2 or later only. No certificate callback is set: the platform validates chains
        // and host names in the standard way, and nothing here may ever switch that off.
        handler.SslOptions.EnabledSslProtocols = WebSecurity.Protocols;

        // The client's own time-out (100 s by default) would kill long downloads: every request
        // carries its own time-out on the player clock instead.
        var client = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("HalcyrionEngine", "1.0"));
        return client;
    }
}
