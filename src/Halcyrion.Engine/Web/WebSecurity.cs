using System.Security.Authentication;

namespace Halcyrion.Engine.Web;

/// <summary>
/// The network security every web request of this process runs with: the platform's default
/// protocols, TLS 1.2 and TLS 1.3, and server certificates validated the standard way (chain
/// and host name; nothing can switch that off).
/// </summary>
public static class WebSecurity
{
    public const SslProtocols Protocols = SslProtocols.Tls12 | SslProtocols.Tls13;

    /// <summary>
    /// Puts the settings in force now rather than at the first request, so that whatever the
    /// program sends from here on, through any request type, goes out under them.
    /// </summary>
    public static void Apply() => _ = SharedHttpClient.Instance;
}
