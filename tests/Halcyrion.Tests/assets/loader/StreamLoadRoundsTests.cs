/*
 * Serves one streamed bundle from a local content server that answers with errors, and checks how
 * an asynchronous load gives up: a bounded number of download rounds, a longer pause before each
 * new one, then a single empty answer. The constructor packs the bundle, writes the server folder,
 * starts the server on it, and sets the manifest and download address before it touches the asset
 * manager's instance. The test moves player time by hand and takes the count of logged round
 * failures as the signal that a round has ended.
 */
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.loader;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>An asynchronous load of a streamed bundle whose download keeps failing, against a real content server on 127.0.0.1.</summary>
public sealed class StreamLoadRoundsTests : IDisposable
{
    private readonly LoaderFixture _fixture = new(registerServices: false);
    private readonly ContentServer _server;
    private readonly PackedContent _packed;

    public StreamLoadRoundsTests()
    {
        _packed = _fixture.Pack(set => set.Bundle("s1.ab", b => b.Streamed().Text("s/1.txt", "one", "Assets/s/1.txt")));
        var folder = Path.Combine(_fixture.Test.Root, "server");
        _packed.WriteServer(folder);
        _server = new ContentServer(folder);
        AssetManager.packageManifest = _packed.PackageManifest;
        LoaderService.STREAM_DOWNLOAD_CDN = _server.BaseUrl + "/a/";
        _ = AssetManager.Instance;
        _fixture.SettleLog();
    }

    public void Dispose()
    {
        _fixture.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Matches the log line exactly up to its line break, so rewording that message would leave the
    /// waits on this count unfulfilled.
    /// </summary>
    private int RoundFailures => _fixture.EngineLog.Lines.Count(l => l.Text.StartsWith("异步加载需要下载stream出错 s1.ab 重试，Error:\n", StringComparison.Ordinal));

    [Fact]
    public void FailedDownloadRounds_AreBounded_WithGrowingPauses_AndTheLoadEndsWithNone()
    {
        LoaderService.StreamDownloadAttempts = 1;
        LoaderService.StreamDownloadRounds = 3;
        // Ten prepared failures outnumber the three requests that one attempt in each of three
        // rounds can make, so no request succeeds.
        _server.Fail(_packed.Bundle("s1.ab").ServerFileName, ContentFault.ServerError, 10);
        var answers = new List<string>();
        AssetManager.Instance.Load("Assets/s/1.txt", a => answers.Add((a?.obj as TextAsset)?.Text ?? "<none>"));
        _fixture.Settle(() => RoundFailures == 1);

        // Pauses of 0.2 and 0.4 seconds of player time before the second and third rounds.
        foreach (var (pause, round) in new[] { (0.2f, 2), (0.4f, 3) })
        {
            // Stops 0.05 seconds short of the pause, when no new request may have been sent; the
            // next step crosses it. For round 2 that is 0.15 and then 0.25 seconds against a pause
            // of 0.2.
            _fixture.Player.Step(pause - 0.05f);
            Assert.Equal(round - 1, _server.Requests.Count);
            _fixture.Player.Step(0.1f);
            _fixture.Settle(() => RoundFailures == round);
            Assert.Equal(round, _server.Requests.Count);
        }

        _fixture.Settle(() => answers.Count == 1);
        Assert.Equal(["<none>"], answers);
        Assert.Contains(_fixture.EngineLog.Lines, l => l.Text == "stream bundle s1.ab gave up after 3 download rounds");
        // Two hundred seconds of player time far exceed the earlier pauses, so a further round
        // would show up as a fourth request.
        _fixture.Player.RunFrames(200, 1f);
        Assert.Equal(3, _server.Requests.Count);
        Assert.False(File.Exists(AssetPath.GetPathInDownLoaded("s1.ab")));
    }
}
