/*
 * Checks how YieldGetDownloadSize learns a package's size from a HEAD request. Each test creates
 * the step with an address, lets the fixture run until KeepWaiting turns false, then reads size
 * and the requests the server recorded. Failure is reported as size 0, not as an exception.
 */
using Halcyrion.Update;

namespace Halcyrion.Tests.update.steps;

/// <summary>The package size step against raw answers of a server on 127.0.0.1.</summary>
public sealed class YieldGetDownloadSizeTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Of two comma-separated values the second counts, so "1000, 2000" gives 2000; three values or
    /// a word give 0.
    /// </summary>
    [Theory]
    [InlineData("12345", 12345)]
    [InlineData("1000, 2000", 2000)]
    [InlineData("1, 2, 3", 0)]
    [InlineData("lots", 0)]
    public void TheSize_IsReadFromContentLength_AsTheStepReadsIt(string header, long size)
    {
        var raw = _f.Server.ServeRaw("HTTP/1.1 200 OK\r\nContent-Length: " + header + "\r\nConnection: close", []);

        var step = new YieldGetDownloadSize(raw);
        _f.Settle(() => !step.KeepWaiting);

        Assert.Equal(size, step.size);
        Assert.Equal("HEAD", Assert.Single(_f.Server.Requests).Method);
    }

    [Fact]
    public void AFailedRequest_GivesSizeZero()
    {
        var step = new YieldGetDownloadSize(_f.Server.Url("apps") + "missing.apk");
        _f.Settle(() => !step.KeepWaiting);

        Assert.Equal(0, step.size);
        Assert.Equal(404, Assert.Single(_f.Server.Requests).Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://[not an address/x.apk")]
    [InlineData("gopher://127.0.0.1/x.apk")]
    public void AnAddressTheRequestLayerRejects_StillEnds_WithSizeZero(string address)
    {
        var step = new YieldGetDownloadSize(address);
        // KeepWaiting has to turn false even though no request reaches the server, or whoever
        // waits on the step would hang.
        _f.Settle(() => !step.KeepWaiting);

        Assert.Equal(0, step.size);
        Assert.Empty(_f.Server.Requests);
    }
}
