/*
 * Checks web requests from sending to their end, against a real local server. A test registers a
 * route, sends the request, and lets WebWait carry it on with the player until it is done or a
 * condition holds. Failures are reported through Result, Error and ResponseCode, while misuse,
 * such as changing a sent request, throws. Stalled and cut connections cover time-outs, aborts and
 * lost bodies, and some of these tests also check what the server saw.
 */
using System.Collections;
using System.Net.Sockets;
using System.Text;
using Halcyrion.Engine.Web;

namespace Halcyrion.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own instance and so its own server, which keeps routes and recorded
    /// headers apart.
    /// </summary>
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    [Fact]
    public void Get_DeliversTheBodyAsBytesAndText()
    {
        using var test = new TestPlayer();
        // The text has 10 characters but 17 UTF-8 bytes, so a count of characters in
        // DownloadedBytes would be noticed.
        const string text = "héllo — 世界";
        _server.MapText("/text", text);

        using var request = WebWait.Complete(test.Player, WebRequest.Get(_server.Url("/text")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(text, request.DownloadHandler!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(text), request.DownloadHandler.Data);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount(text), request.DownloadedBytes);
    }

    [Fact]
    public void Get_FollowsRedirects()
    {
        using var test = new TestPlayer();
        _server.Map("/old", context =>
        {
            context.Response.Redirect("/new");
            return Task.CompletedTask;
        });
        _server.MapText("/new", "moved here");

        using var request = WebWait.Complete(test.Player, WebRequest.Get(_server.Url("/old")));

        // The code belongs to the final answer, not to the redirect that led there.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("moved here", request.DownloadHandler!.Text);
    }

    [Fact]
    public void Head_GivesTheHeadersAndNoBody()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", new byte[1234]);

        using var request = WebWait.Complete(test.Player, WebRequest.Head(_server.Url("/file")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("1234", request.GetResponseHeader("Content-Length"));
        // The lower-case key shows that the header dictionary ignores case.
        Assert.Equal("1234", request.GetResponseHeaders()["content-length"]);
        // A HEAD answer announces 1234 bytes but carries none: Data is empty, not null.
        Assert.Empty(request.DownloadHandler!.Data!);
        Assert.Equal(0UL, request.DownloadedBytes);
    }

    [Fact]
    public void RangeHeader_ReachesTheServer_AndThePartialBodyArrives()
    {
        using var test = new TestPlayer();
        var body = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        _server.MapBytes("/file", body);
        var request = WebRequest.Get(_server.Url("/file"));
        request.SetRequestHeader("Range", "bytes=1000-");

        using (request)
        {
            WebWait.Complete(test.Player, request);

            Assert.Equal("bytes=1000-", _server.LastRequestHeaders("/file")!.Range.ToString());
            Assert.Equal(206, request.ResponseCode);
            // The length is that of the part, 3000 - 1000 = 2000 bytes, and not of the whole file.
            Assert.Equal("2000", request.GetResponseHeader("Content-Length"));
            Assert.Equal(body[1000..], request.DownloadHandler!.Data);
        }
    }

    [Fact]
    public void MalformedContentLength_IsReadableAsTheServerSentIt()
    {
        using var test = new TestPlayer();
        var url = _server.ServeRaw("HTTP/1.1 200 OK\r\nContent-Length: 1000, 2000\r\nConnection: close\r\n\r\nhello");

        using var request = WebWait.Complete(test.Player, WebRequest.Get(url));

        // Neither accessor may parse, drop or normalise the value, so a caller can judge the raw
        // text itself.
        Assert.Equal("1000, 2000", request.GetResponseHeader("Content-Length"));
        Assert.Equal("1000, 2000", request.GetResponseHeaders()["Content-Length"]);
        Assert.Equal("hello", request.DownloadHandler!.Text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatus_IsAProtocolError_WithItsCodeAndBody(int status, string error)
    {
        using var test = new TestPlayer();
        _server.MapText("/fail", "server says no", status);

        using var request = WebWait.Complete(test.Player, WebRequest.Get(_server.Url("/fail")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        // Error holds the status line, while the error page stays readable through the download
        // handler.
        Assert.Equal(error, request.Error);
        Assert.Equal("server says no", request.DownloadHandler!.Text);
    }

    [Fact]
    public void RefusedConnection_IsAConnectionError_WithoutACode()
    {
        using var test = new TestPlayer();
        // Port 0 lets the system pick a free port; once the listener stops, a connection to that
        // port is refused.
        var closed = new TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        using var request = WebWait.Complete(test.Player, WebRequest.Get("http://127.0.0.1:" + port + "/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("Cannot connect to destination host", request.Error);
    }

    /// <summary>
    /// One address does not parse and the other has an unsupported scheme; both must end as a
    /// failed request that the caller can inspect.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void UnusableAddress_EndsWithAConnectionError_InsteadOfThrowing(string url)
    {
        using var test = new TestPlayer();

        using var request = WebWait.Complete(test.Player, WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BodyCutShort_IsAConnectionError(bool reset)
    {
        using var test = new TestPlayer();
        var cut = _server.MapCutShort("/cut", declaredLength: 1000, sent: 100);
        // The body is lost in two ways: the server resets the connection, or it closes normally
        // after 100 of the 1000 announced bytes.
        var url = reset
            ? _server.Url("/cut")
            : _server.ServeRaw("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n" + new string('x', 100));
        using var request = WebRequest.Get(url);
        var operation = request.Send();
        WebWait.Until(test.Player, () => request.DownloadedBytes == 100);

        // Releases the reset only after the client has counted its 100 bytes; in the raw case no
        // request waits on it and the call has no effect.
        cut();
        WebWait.Until(test.Player, () => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Connection lost before the whole body arrived", request.Error);
        // The headers had arrived before the loss, so the code stays 200 although the result is an
        // error.
        Assert.Equal(200, request.ResponseCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timeout_EndsAStalledRequestOnThePlayerClock_EvenWhenNobodyPolls(bool stallMidBody)
    {
        using var test = new TestPlayer();
        var player = test.Player;
        // Time-outs run on unscaled time: a paused game still times its requests out.
        player.Time.TimeScale = 0f;
        _server.MapStall("/stall", stallMidBody ? new byte[10] : null);
        var request = WebRequest.Get(_server.Url("/stall"));
        request.Timeout = 5;
        using (request)
        {
            request.Send();
            // The clock may only advance once the stall is reached. Without a body, the sole sign
            // of that is the request's headers arriving at the server.
            WebWait.Until(player, () => stallMidBody ? request.DownloadedBytes == 10 : _server.LastRequestHeaders("/stall") is not null);

            // Four frames of one second stay below the limit of 5; the two further frames bring
            // the total to 6 and pass it.
            player.RunFrames(4, 1f);
            Assert.False(request.IsDone);

            // Without reading the request: the frame loop alone must cancel the transfer.
            player.RunFrames(2, 1f);
            // The server's view is checked before IsDone is read again, so that reading the
            // property cannot be what ends the request.
            WebWait.Until(player, () => _server.WasAbandoned("/stall"));

            Assert.True(request.IsDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal("Request timeout", request.Error);
        }
    }

    [Fact]
    public void Abort_EndsTheRequestAtOnce_AndDropsTheConnection()
    {
        using var test = new TestPlayer();
        _server.MapStall("/stall");
        using var request = WebRequest.Get(_server.Url("/stall"));
        var operation = request.Send();
        WebWait.Until(test.Player, () => _server.LastRequestHeaders("/stall") is not null);

        request.Abort();

        // No frame runs between Abort and this check, so the operation must be done when Abort
        // returns. The server notices the closed connection a little later, hence the wait at the
        // end.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        WebWait.Until(test.Player, () => _server.WasAbandoned("/stall"));
    }

    [Fact]
    public void Routine_YieldingTheOperation_ResumesAfterItEnds()
    {
        using var test = new TestPlayer();
        _server.MapText("/text", "payload");
        var host = new SceneObject("host").AddComponent<ActionComponent>();
        string? seen = null;

        IEnumerator Body()
        {
            using var request = WebRequest.Get(_server.Url("/text"));
            yield return request.Send();
            // The text is copied out here because the request is disposed as soon as the routine's
            // body ends.
            seen = request.DownloadHandler!.Text;
        }

        var routine = host.StartRoutine(Body());
        // Waits for the routine and not the request, so the lines after the yield have run.
        WebWait.Until(test.Player, () => routine.IsDone);

        Assert.Equal("payload", seen);
    }

    [Fact]
    public void SendAndWait_BlocksUntilTheAnswer_OrItsRealTimeout()
    {
        using var test = new TestPlayer();
        _server.MapBytes("/file", new byte[10]);
        _server.MapStall("/stall");

        using var head = WebRequest.Head(_server.Url("/file"));
        // The call blocks with no frames run by the test, and its limit is real time, unlike
        // Timeout, which follows the player's clock.
        Assert.True(head.SendAndWait(TimeSpan.FromSeconds(60)).IsDone);
        Assert.Equal(WebRequestResult.Success, head.Result);

        using var stalled = WebRequest.Head(_server.Url("/stall"));
        // The route never answers, so the call returns only through its 200 ms limit: done, but
        // with an error.
        Assert.True(stalled.SendAndWait(TimeSpan.FromMilliseconds(200)).IsDone);
        Assert.Equal("Request timeout", stalled.Error);
    }

    [Fact]
    public void SentRequest_RefusesChanges()
    {
        using var test = new TestPlayer();
        // The stalled route keeps the request in flight, so the three calls below meet one that
        // was sent but has not finished.
        _server.MapStall("/stall");
        using var request = WebRequest.Get(_server.Url("/stall"));
        request.Send();

        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=1-"));
        Assert.Throws<InvalidOperationException>(() => request.DownloadHandler = null);
    }

    /// <summary>
    /// The first value holds a line break, which would start a second header in the request; the
    /// second is refused for its name, as its value is ordinary.
    /// </summary>
    [Theory]
    [InlineData("Range", "bytes=1-\r\nX-Evil: 1")]
    [InlineData("Content-Type", "text/plain")]
    public void SetRequestHeader_RejectsWhatCannotBeSent(string name, string value)
    {
        // The request is never sent: the error has to come from SetRequestHeader itself, where the
        // caller can still see which header was wrong.
        using var request = WebRequest.Get("http://127.0.0.1/");

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }
}
