/*
 * Starts a loopback HTTPS server with a self-signed certificate, sends it one engine request, and
 * requires a connection error with the server's handler still uncalled.
 */
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Halcyrion.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.Logging;

namespace Halcyrion.Engine.Tests.Web;

public sealed class WebSecurityTests
{
    [Fact]
    public async Task Requests_RefuseAServerWhoseCertificateNoAuthorityVouchesFor_BeforeAskingItAnything()
    {
        using var test = new TestPlayer();
        using var certificate = SelfSigned();
        var asked = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read from app.Urls only
        // after StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0, l => l.UseHttps(new HttpsConnectionAdapterOptions
        {
            ServerCertificate = certificate,
            SslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
        })));
        await using var app = builder.Build();
        app.Run(context =>
        {
            // The handler runs on a server thread, hence the interlocked count and the volatile
            // read in the test. Zero there shows the refusal came before any HTTP request was
            // handled, not after a reply.
            Interlocked.Increment(ref asked);
            return context.Response.WriteAsync("secret");
        });
        await app.StartAsync();
        WebSecurity.Apply();

        using var request = WebWait.Complete(test.Player, Halcyrion.Engine.Web.WebRequest.Get(app.Urls.First().TrimEnd('/') + "/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.Equal(SslProtocols.Tls12 | SslProtocols.Tls13, WebSecurity.Protocols);
        await app.StopAsync();
    }

    /// <summary>
    /// The address entry matches the host requested and the validity spans a day either side of
    /// now, leaving the unknown issuer as the reason to refuse. Reloading from PFX bytes gives a
    /// certificate with its own private key, usable after key and made are disposed.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
