/*
 * Drives Updater.CheckNetworkIsReady frame by frame on the fixture's player clock and checks which
 * hosts it pings, what it logs and when it answers. The constructor swaps in two made-up hosts,
 * the test server's address and a scripted pinger, so an echo comes when a test calls Answer and
 * otherwise not at all. When both hosts stay silent, the check falls back on a HEAD request over a
 * real socket, and the tests then pump frames with Settle until the answer arrives. The last test
 * covers Updater.netKind, which needs no running check.
 */
using System.Net;
using System.Net.Sockets;
using Halcyrion.Engine;
using Halcyrion.Engine.Network;
using Halcyrion.Update;

namespace Halcyrion.Tests.update;

/// <summary>The connectivity check on the player's virtual clock, with scripted echoes and a HEAD request to the test server.</summary>
public sealed class UpdaterNetworkTests : IDisposable
{
    /// <summary>
    /// Longer than the tenth of a second between polls, so one frame completes one poll and 22
    /// frames use up a host. An eighth is exact in binary, so adding up frames brings no rounding
    /// drift.
    /// </summary>
    private const float Frame = 0.125f;

    private readonly UpdateFixture _f = new();
    private readonly List<string> _pinged = new();
    private readonly List<bool> _answers = new();
    /// <summary>
    /// A source can be completed once and then stays completed, so a later ping of the same host
    /// sees the same echo at once.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<int>> _echoes = new(StringComparer.Ordinal);

    public UpdaterNetworkTests()
    {
        Updater.NETWORK_CHECK_HOSTS = ["first.example", "second.example"];
        Updater.networkCheckAddress = _f.Server.BaseUrl + "/";
        foreach (var host in Updater.NETWORK_CHECK_HOSTS)
        {
            _echoes[host] = new TaskCompletionSource<int>();
        }

        _f.Player.Network.Pinger = host =>
        {
            _pinged.Add(host);
            return new Ping(_echoes[host].Task);
        };
    }

    public void Dispose()
    {
        // These fields are static and outlive the test; left changed, they would reach later tests
        // that run a check.
        Updater.NETWORK_CHECK_HOSTS = ["www.baidu.com", "www.microsoft.com"];
        Updater.NETWORK_CHECK_TIMEOUT = 5;
        Updater.networkCheckAddress = null;
        _f.Dispose();
    }

    /// <summary>
    /// A host is logged once, when its polls run out, so 0 means that no host was given up and 2
    /// that both were.
    /// </summary>
    private static int PingFailures => UpdateFixture.NetLines.Count(l => l.Contains(" >>> ping失败: ", StringComparison.Ordinal));

    private void Answer(string host, int milliseconds) => _echoes[host].SetResult(milliseconds);

    [Fact]
    public void WhenTheFirstHostAnswers_TheSecondIsNeverPinged_AndNothingIsSent()
    {
        new Updater().CheckNetworkIsReady(_answers.Add);
        _f.Player.RunFrames(5, Frame);
        Assert.Empty(_answers);

        Answer("first.example", 12);
        _f.Player.RunFrames(2, Frame);

        Assert.Equal([true], _answers);
        Assert.Equal(["first.example"], _pinged);
        Assert.Empty(_f.Server.Requests);
        Assert.Equal(0, PingFailures);
    }

    /// <summary>
    /// After 21 frames the first host is one poll short of its 22; two more frames cover the last
    /// poll and the start of the second ping.
    /// </summary>
    [Fact]
    public void EachHost_Gets22PollsOfATenthOfASecond_ThenOneErrorLine_AndTheSecondHostCanStillAnswer()
    {
        new Updater().CheckNetworkIsReady(_answers.Add);

        _f.Player.RunFrames(21, Frame);
        Assert.Equal(0, PingFailures);
        _f.Player.RunFrames(2, Frame);
        // Cutting out the middle of the line leaves the host and the logged value. The one-element
        // list also proves that the polls before the last log nothing.
        Assert.Equal(["first.example -1"], UpdateFixture.NetLines.Where(l => l.Contains("ping失败", StringComparison.Ordinal)).Select(l => l.Replace(" >>> ping失败: ", " ", StringComparison.Ordinal)));
        Assert.Equal(["first.example", "second.example"], _pinged);

        Answer("second.example", 30);
        _f.Player.RunFrames(2, Frame);
        Assert.Equal([true], _answers);
        Assert.Empty(_f.Server.Requests);
    }

    /// <summary>
    /// An HTTP answer of whatever status counts as reachable, so 404 gives true, while a refused
    /// connection gives false and leaves no HEAD in the server's log.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("404", true)]
    [InlineData("refused", false)]
    public void WhenNoEchoComesBack_TheHeadRequestAnswers_AfterTwoErrorLines(string server, bool reachable)
    {
        if (server == "404")
        {
            Updater.networkCheckAddress = _f.Server.BaseUrl + "/missing";
        }
        else if (server == "refused")
        {
            Updater.networkCheckAddress = "http://127.0.0.1:1/";
        }

        new Updater().CheckNetworkIsReady(_answers.Add);
        // Two hosts of 22 polls take 44 frames, and one more lets the HEAD request start.
        _f.Player.RunFrames(2 * 22 + 1, Frame);
        _f.Settle(() => _answers.Count > 0);

        Assert.Equal([reachable], _answers);
        Assert.Equal(2, PingFailures);
        Assert.Equal(server == "refused" ? 0 : 1, _f.Server.Requests.Count(r => r.Method == "HEAD"));
    }

    [Fact]
    public void AHeadRequestThatHangs_NeverHoldsAFrame_AndAnswersFalseAfterItsTimeOut()
    {
        // A server that takes the connection in its backlog and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            Updater.NETWORK_CHECK_TIMEOUT = 3;
            Updater.networkCheckAddress = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/";
            new Updater().CheckNetworkIsReady(_answers.Add);
            _f.Player.RunFrames(2 * 22 + 1, Frame);

            // Frames go on while the request hangs; only player time ends it.
            _f.Player.RunFrames(20, Frame);
            Assert.Empty(_answers);
            // The first 20 frames made 2.5 seconds, below the limit of 3; these 8 bring the sum to
            // 3.5 and pass it.
            _f.Player.RunFrames(8, Frame);
            _f.Settle(() => _answers.Count > 0);
            Assert.Equal([false], _answers);
        }
        finally
        {
            silent.Stop();
        }
    }


    /// <summary>
    /// Ten frames leave the first check inside its 22 polls. Both checks ping the same host and
    /// share its echo, so a first check still alive would fill its list too. The second call comes
    /// from another Updater, so the replacement works across instances.
    /// </summary>
    [Fact]
    public void ASecondCheckWhileOneRuns_LeavesOneCheckRunning_AndOneAnswerComing()
    {
        var updater = new Updater();
        var first = new List<bool>();
        updater.CheckNetworkIsReady(first.Add);
        _f.Player.RunFrames(10, Frame);
        new Updater().CheckNetworkIsReady(_answers.Add);

        Answer("first.example", 5);
        _f.Player.RunFrames(3, Frame);

        Assert.Empty(first);
        Assert.Equal([true], _answers);
        Assert.Equal(["first.example", "first.example"], _pinged);
    }

    /// <summary>
    /// The value 7 has no named member in the enum and exercises the fallback.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, Updater.NetKind.WIFI)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, Updater.NetKind.Mobile4G)]
    [InlineData(NetworkReachability.NotReachable, Updater.NetKind.NotReachable)]
    [InlineData((NetworkReachability)7, Updater.NetKind.UNKNOWN)]
    public void NetKind_MapsTheEnginesReachability_ReadFreshEachTime(NetworkReachability reachability, Updater.NetKind kind)
    {
        var reads = 0;
        _f.Player.Network.Reachability = () =>
        {
            reads++;
            return reachability;
        };

        Assert.Equal(kind, Updater.netKind);
        Assert.Equal(kind, Updater.netKind);
        // Two gets cause two reads, so nothing is cached and a changed connection shows at the
        // next get.
        Assert.Equal(2, reads);
    }
}
