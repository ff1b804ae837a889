/*
 * Drives asynchronous bundle loading through the asset manager, frame by frame. A test packs a
 * content set, touches AssetManager.Instance, starts loads through LoaderService or the manager,
 * and then uses the fixture's Settle to run frames until a condition holds. Loads report through
 * shared streams or callbacks, while the Bundle records show their progress: a load state, a
 * processor and the loaded flag. Where order or number of loads matters, the tests read it from
 * the start and end lines in the asset log.
 */
using System.Reactive.Linq;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.loader;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

public sealed class BundleAsyncTests : IDisposable
{
    /// <summary>
    /// The fixture is told not to register the services, so a test packs its content first and lets
    /// the asset manager come up on it.
    /// </summary>
    private readonly LoaderFixture _fixture = new(registerServices: false);

    public void Dispose() => _fixture.Dispose();

    private static LoaderService Loader => Service.Get<LoaderService>()!;

    private static Bundle Record(string name) => AssetManager.Instance.manifest!.FindBundle(name)!;

    /// <summary>
    /// Gives the dependencies first and the bundle itself last, the form the loader takes.
    /// </summary>
    private static List<Bundle> ListOf(string name) => AssetManager.Instance.manifest!.FindDependenceBundles(Record(name));

    /// <summary>
    /// The arrows before the name and the tag bracket after it pin the whole name, so asking for
    /// b1.ab does not count b11.ab.
    /// </summary>
    private int StartLines(string name) => _fixture.AssetLines.Count(l => l.Text.Contains("异步加载 >>>> " + name + "<", StringComparison.Ordinal));

    /// <summary>
    /// Gives -1 when no such line was logged, so callers must not take the result for a position
    /// without checking it.
    /// </summary>
    private int EndIndex(string name) =>
        _fixture.AssetLines.ToList().FindIndex(l => l.Text.Contains("异步加载完毕 >>>> " + name + " ", StringComparison.Ordinal));

    private int StartIndex(string name) =>
        _fixture.AssetLines.ToList().FindIndex(l => l.Text.Contains("异步加载 >>>> " + name + "<", StringComparison.Ordinal));

    [Fact]
    public void AskingWhetherALoadIsDone_ChangesNothing_ItsStepHandsTheBundleOver()
    {
        _fixture.Pack(set => set.Bundle("p.ab", b => b.Text("p/1.txt", "one")));
        // Instance is read for its effect alone; the value is not needed here.
        _ = AssetManager.Instance;
        _fixture.SettleLog();
        var bundle = Record("p.ab");
        var processor = new WWWAB(bundle);
        processor.Start();

        // Frames run the engine's request; nothing else steps this processor.
        _fixture.Settle(() => processor.IsDone && processor.IsDone);
        Assert.False(bundle.isLoaded);
        Assert.Null(bundle.assetBundle);
        Assert.Null(Service.Get<AssetBundleCollectorService>()!.Get("p.ab"));
        Assert.False(processor.IsDispose);

        // This one step does the whole hand-over: it marks the record as loaded, gives it the same
        // bundle the collector holds, and disposes the processor.
        WWWAB.Advance(processor);

        Assert.True(bundle.isLoaded);
        Assert.Same(Service.Get<AssetBundleCollectorService>()!.Get("p.ab"), bundle.assetBundle);
        Assert.True(processor.IsDispose);
        Assert.DoesNotContain(_fixture.AssetLines, l => l.Text.StartsWith("WWWAB", StringComparison.Ordinal));
    }

    [Fact]
    public void ThirtyInFlight_StartsAnotherLoad_ThirtyOneInFlight_MakesItWaitForASlot()
    {
        // Streamed bundles whose downloads the server holds: the loads stay in flight until it lets them go.
        var packed = _fixture.Pack(set =>
        {
            // 33 bundles are 31 to fill the slots and two, b31 and b32, to wait.
            for (var i = 0; i < 33; i++)
            {
                set.Bundle("b" + i + ".ab", b => b.Streamed().Text("b/" + i + ".txt", "t"));
            }
        });
        var folder = Path.Combine(_fixture.Test.Root, "server");
        packed.WriteServer(folder);
        using var server = new ContentServer(folder);
        foreach (var bundle in packed.Bundles)
        {
            server.Fail(bundle.ServerFileName, ContentFault.Drip);
        }

        AssetManager.packageManifest = packed.PackageManifest;
        LoaderService.STREAM_DOWNLOAD_CDN = server.BaseUrl + "/";
        _ = AssetManager.Instance;

        // The last of these calls finds 30 loads in flight and still starts, which takes the count
        // to 31. The two calls after the loop find 31 and must wait.
        for (var i = 0; i < 31; i++)
        {
            Loader.LoadBundlesAsync(ListOf("b" + i + ".ab"));
        }

        Assert.Equal(31, Loader.GetBundleAsyncCount());
        Loader.LoadBundlesAsync(ListOf("b31.ab"));
        Loader.LoadBundlesAsync(ListOf("b32.ab"));
        Assert.Equal(31, Loader.GetBundleAsyncCount());
        // A waiting bundle has a load state but no processor yet; that pair tells waiting from
        // running.
        Assert.NotNull(Record("b31.ab").wwwLoadState);
        Assert.Null(Record("b31.ab").wwwProcessor);

        // Held, the waiters wait; let go, they start as slots free up, never past the limit in any frame.
        _fixture.Settle(() => server.Requests.Count >= 31);
        // Extra frames give the waiters a chance to start wrongly while every slot is still taken.
        _fixture.Player.RunFrames(3);
        Assert.Equal(31, Loader.GetBundleAsyncCount());
        Assert.Null(Record("b32.ab").wwwProcessor);
        server.Drip(int.MaxValue / 2);
        var most = 0;
        _fixture.Settle(() =>
        {
            // The count is sampled on each check while the slots drain and refill, so equality
            // with 31 below shows that no sample went over the limit.
            most = Math.Max(most, Loader.GetBundleAsyncCount());
            return Loader.GetBundleAsyncCount() == 0 && Record("b32.ab").isLoaded;
        });
        Assert.Equal(31, most);
        Assert.All(Enumerable.Range(0, 33), i => Assert.True(Record("b" + i + ".ab").isLoaded));
    }

    [Fact]
    public void AnAsynchronousLoad_TakesTheHotUpdatedCopyInTheDownloadFolder_OverThePackages()
    {
        _fixture.Pack(set => set.Bundle("p.ab", b => b.Text("p/1.txt", "packaged", "Assets/p/1.txt")));
        // Same bundle and asset name as the packaged one but another text, so the answer shows
        // which copy was opened.
        _fixture.WriteDownloaded("p.ab", LoaderFixture.Bundle("p.ab", ("p/1.txt", "downloaded"u8.ToArray())));
        string? text = null;

        // A failed load gives the marker text instead of null. Settle then ends, and the
        // comparison fails with a clear message.
        AssetManager.Instance.Load("Assets/p/1.txt", a => text = (a?.obj as TextAsset)?.Text ?? "<none>");
        _fixture.Settle(() => text is not null);

        Assert.Equal("downloaded", text);
    }

    [Fact]
    public void ASharedDependency_LoadsOnce_AndBothTargetsStartAfterItEnded()
    {
        _fixture.Pack(set => set
            .Bundle("base.ab", b => b.Type(AssetBuildType.dependence).Text("base/s.txt", "s"))
            .Bundle("a.ab", b => b.DependsOn("base.ab").Text("a/a.txt", "a"))
            .Bundle("b.ab", b => b.DependsOn("base.ab").Text("b/b.txt", "b")));
        _ = AssetManager.Instance;
        _fixture.SettleLog();

        // The second request comes before any frame has run, so base.ab has not finished loading
        // when b.ab asks for it too.
        Loader.LoadBundlesAsync(ListOf("a.ab"));
        Loader.LoadBundlesAsync(ListOf("b.ab"));
        _fixture.Settle(() => Record("a.ab").isLoaded && Record("b.ab").isLoaded);

        Assert.Equal(1, StartLines("base.ab"));
        // The lower bound 0 rejects a missing end line, which would be -1. A missing start line
        // would make the upper bound -1 and fail as well. Otherwise the end of base.ab must come
        // before the earlier of the two starts.
        Assert.InRange(EndIndex("base.ab"), 0, Math.Min(StartIndex("a.ab"), StartIndex("b.ab")));
        Assert.Contains(Record("a.ab"), Record("base.ab").parents!);
        Assert.Contains(Record("b.ab"), Record("base.ab").parents!);
    }

    [Fact]
    public void MergedRequests_ShareOneStream_AndALateSubscriberStillSeesTheEnd()
    {
        _fixture.Pack(set => set
            .Bundle("base.ab", b => b.Type(AssetBuildType.dependence).Text("base/s.txt", "s"))
            .Bundle("a.ab", b => b.DependsOn("base.ab").Text("a/a.txt", "a")));
        _ = AssetManager.Instance;
        _fixture.SettleLog();

        var first = Loader.LoadBundlesAsync(ListOf("a.ab"));
        // This list leaves out base.ab, yet it gets the same stream, so requests are merged by
        // their target and not by comparing lists.
        var second = Loader.LoadBundlesAsync([Record("a.ab")]);
        Assert.Same(first, second);
        var ends = 0;
        first.Subscribe(_ => { }, () => ends++);
        _fixture.Settle(() => ends == 1);

        var late = false;
        second.Subscribe(_ => { }, () => late = true);
        // No frame runs between subscribing and this check, so the ended stream must signal
        // completion during Subscribe itself.
        Assert.True(late);
        Assert.Equal(1, StartLines("a.ab"));

        // Once ended, a new request starts a new load.
        Record("a.ab").Unload(false);
        Assert.NotSame(first, Loader.LoadBundlesAsync(ListOf("a.ab")));
        _fixture.Settle(() => Record("a.ab").isLoaded);
        Assert.Equal(2, StartLines("a.ab"));
    }

    [Fact]
    public void AMissingBundle_EndsWithoutWaitingForTheTimeOut_AndItsAssetAnswersNone()
    {
        // The bundle stays in the manifest but its file is not in the app, so the failure comes
        // from the read and not from the lookup.
        _fixture.Pack(set => set.Bundle("gone.ab", b => b.RemovedFromApp().Text("gone/g.txt", "g", "Assets/gone/g.txt")));
        var manager = AssetManager.Instance;
        _fixture.SettleLog();

        // A separate flag is needed because null is the expected answer and could not be told from
        // no answer yet.
        var answered = false;
        AssetObject? answer = null;
        manager.Load("Assets/gone/g.txt", a => (answered, answer) = (true, a));
        _fixture.Settle(() => answered);

        // The frames ran at zero length, so the player's clock never came near the time-out:
        // the load ended on its own, however many frames the background read needed.
        Assert.Null(answer);
        Assert.True(_fixture.Player.Time.UnscaledTime < AssetPreference.GetLoaderTimeout());
        Assert.False(Record("gone.ab").isLoaded);
        // A failed load must clear its state and give its slot back, or later loads would be held
        // up.
        Assert.Null(Record("gone.ab").wwwLoadState);
        Assert.Equal(0, Loader.GetBundleAsyncCount());
        Assert.Contains(
            (MessageType.ERROR, "wwwProcessor error = WWWAB gone.ab Async Processor got null assetbundle when done!"),
            _fixture.AssetLines);
    }

    [Fact]
    public void AWaiterWhoseBundleLoadedSynchronously_CompletesWithoutStartingALoad()
    {
        _fixture.Pack(set =>
        {
            for (var i = 0; i < 32; i++)
            {
                set.Bundle("b" + i + ".ab", b => b.Text("b/" + i + ".txt", "t", "Assets/b/" + i + ".txt"));
            }
        });
        var manager = AssetManager.Instance;
        // 31 loads fill the slots, so b31.ab below can only wait.
        for (var i = 0; i < 31; i++)
        {
            Loader.LoadBundlesAsync(ListOf("b" + i + ".ab"));
        }

        var ended = false;
        Loader.LoadBundlesAsync(ListOf("b31.ab")).Subscribe(_ => { }, () => ended = true);
        // The waiting bundle is loaded synchronously before any frame runs. The waiter must notice
        // this, end its stream and start no load, which is why no start line for b31.ab is
        // expected.
        Assert.NotNull(manager.Load("Assets/b/31.txt"));
        _fixture.SettleLog();
        _fixture.Settle(() => ended && Loader.GetBundleAsyncCount() == 0);

        Assert.Equal(0, StartLines("b31.ab"));
        Assert.True(Record("b31.ab").isLoaded);
    }

    [Fact]
    public void LoadAssetTwiceForOnePath_MakesOneEngineRequest_AndAnswersBothWithOneObject()
    {
        _fixture.Pack(set => set.Bundle("a.ab", b => b.Text("a/a.txt", "a", "Assets/a/a.txt")));
        var manager = AssetManager.Instance;
        var preloaded = false;
        manager.PreLoadBundle("a.ab", _ => preloaded = true);
        // The bundle must be loaded and its loadingRefer back at 0, so that the 1 checked below
        // can come only from the two asset requests.
        _fixture.Settle(() => preloaded && Record("a.ab").loadingRefer == 0);

        var answers = new List<AssetObject?>();
        Loader.LoadAssetObject(Record("a.ab"), "a/a.txt", answers.Add);
        Loader.LoadAssetObject(Record("a.ab"), "a/a.txt", answers.Add);
        // Two requests raise the number by one, because the second joins the first. Neither
        // callback may run before a frame has passed.
        Assert.Equal(1, Record("a.ab").loadingRefer);
        Assert.Empty(answers);
        _fixture.Settle(() => answers.Count == 2);

        Assert.Same(answers[0], answers[1]);
        Assert.Equal("a", Assert.IsType<TextAsset>(answers[0]!.obj).Text);
        // The number returns to 0 once the shared request has answered both callers.
        Assert.Equal(0, Record("a.ab").loadingRefer);
    }
}
