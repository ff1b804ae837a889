/*
 * Covers synchronous bundle loading through LoaderService and AssetBundleSyncLoader. The
 * constructor builds a manifest of four bundles, registers it and writes files for three of them,
 * so missing.ab is known but cannot be loaded. Each test takes Bundle records from that manifest,
 * loads them, and compares their state and the exact asset log. ScriptedProcessor stands in for an
 * asynchronous load already attached to a record, to show how a synchronous load deals with it.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.loader;

public sealed class BundleSyncTests : IDisposable
{
    private const string Cyan = "<color=#00FFFFFF>";

    private readonly LoaderFixture _fixture = new();
    private readonly AssetManifest _manifest;

    public BundleSyncTests()
    {
        // The trailing names are dependencies: mid.ab needs base.ab, and top.ab needs both.
        _manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("base.ab", AssetBuildType.dependence, AssetLoadType.Text, ["base/t"])
            .Bundle("mid.ab", AssetBuildType.dependence, AssetLoadType.Text, ["mid/t"], "base.ab")
            .Bundle("top.ab", AssetBuildType.single, AssetLoadType.Text, ["top/t"], "base.ab", "mid.ab")
            .Bundle("missing.ab", AssetBuildType.single, AssetLoadType.Text, ["missing/t"])
            .Build());
        Service.Set(_manifest);
        foreach (var name in new[] { "base.ab", "mid.ab", "top.ab" })
        {
            // The asset name is the bundle name up to its dot plus /t, so base.ab holds base/t. It
            // must match the names given to the manifest above.
            _fixture.WritePackaged(name, LoaderFixture.Bundle(name, (name[..name.IndexOf('.', StringComparison.Ordinal)] + "/t", "text"u8.ToArray())));
        }

        _fixture.SettleLog();
    }

    public void Dispose() => _fixture.Dispose();

    private static LoaderService Loader => Service.Get<LoaderService>()!;

    [Fact]
    public void AList_LoadsItsDependenciesBeforeTheTarget_EvenWhenTheTargetIsLoaded_AndMakesTheTargetTheirParent()
    {
        var top = _manifest.FindBundle("top.ab")!;
        // Loads the target alone, without its dependencies. The list loaded next therefore meets a
        // loaded target with missing dependencies.
        Loader.LoadBundlesSync([top]);
        var list = _manifest.FindDependenceBundles(top);

        Loader.LoadBundlesSync(list);

        Assert.All(list, b => Assert.True(b.isLoaded));
        // Three lines for two calls: top.ab comes first from the single load, then base.ab and
        // mid.ab from the list, and top.ab is not loaded again.
        Assert.Equal(
            [Cyan + "同步加载 >>> top.ab</color>", Cyan + "同步加载 >>> base.ab</color>", Cyan + "同步加载 >>> mid.ab</color>"],
            _fixture.AssetLines.Select(l => l.Text));
        // mid.ab also depends on base.ab, but the only parent recorded is the target of the list.
        Assert.Same(top, Assert.Single(list[0].parents!));
        Assert.Same(top, Assert.Single(list[1].parents!));
        Assert.Null(top.parents);
    }

    [Fact]
    public void AnEmptyList_IsTheOneFailureThatReachesTheCaller()
    {
        // The other failures tested here end in a log line and a record that is not loaded; an
        // empty list throws.
        var failure = Assert.Throws<ArgumentException>(() => Loader.LoadBundlesSync([]));
        Assert.Equal("[asset] Sync LoadBundles Input empty List of bundles! please check your assets.", failure.Message);
    }

    [Fact]
    public void ABundleNoSourceHas_IsLoggedAndLeftNotLoaded_AndItsAssetsAnswerNone()
    {
        var missing = _manifest.FindBundle("missing.ab")!;

        Loader.LoadBundlesSync([missing]);

        Assert.False(missing.isLoaded);
        // Asking for an asset of a bundle that failed to load gives null and adds the third log
        // line below.
        Assert.Null(Loader.LoadAssetObject(missing, "missing/t"));
        Assert.Equal(
            [
                (MessageType.ERROR, Cyan + "同步加载 >>> missing.ab</color>"),
                (MessageType.ERROR, "同步加载ab不到:missing.ab"),
                (MessageType.ERROR, "同步载Bundle里面的AssetObject跪求了，这个Bundle的AB是空! missing.ab"),
            ],
            _fixture.AssetLines);
    }

    [Fact]
    public void AFailingEngineLoad_IsCaughtAndLogged()
    {
        // Without the collector service the load throws inside the loader, which must catch it.
        // The variable named top holds base.ab here.
        Service.Reset<AssetBundleCollectorService>();
        var top = _manifest.FindBundle("base.ab")!;

        Loader.LoadBundlesSync([top]);

        Assert.False(top.isLoaded);
        Assert.Contains(_fixture.AssetLines, l => l.Text.StartsWith("同步加载ab异常:base.ab exception:", StringComparison.Ordinal));
        Assert.Equal((MessageType.ERROR, "同步加载ab不到:base.ab"), _fixture.AssetLines[^1]);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "")]
    [InlineData(true, "timed out")]
    public void ASyncLoadOfABundleWithAnAsynchronousProcessor_ReportsIt_AndLoadsAllTheSame(bool done, string? error)
    {
        var bundle = _manifest.FindBundle("base.ab")!;
        // The processor is attached before the load, so the loader meets it and asks IsDone before
        // loading the bundle itself.
        bundle.wwwProcessor = new ScriptedProcessor { IsDone = done, error = error };

        Loader.LoadBundlesSync([bundle]);

        Assert.True(bundle.isLoaded);
        var lines = _fixture.AssetLines.Select(l => l.Text).ToArray();
        if (done)
        {
            Assert.Equal("base.ab is www done when in sync loading!", lines[0]);
            // With a blank error there are two lines, the done report and the start line, so the
            // slice 1..^1 is empty. With an error text there are three, and the slice holds the
            // error line.
            Assert.Equal(error is "" ? 2 : 3, lines.Length);
            Assert.Equal(error is "" ? Array.Empty<string>() : ["but the www contain error:timed out"], lines[1..^1]);
            Assert.Empty(_fixture.EngineLog.Lines);
        }
        else
        {
            // A processor that is still running is reported to the engine log instead of the asset
            // log.
            Assert.Equal((LogLevel.Error, "base.ab is www running... but not done yet. www exist when in sync load!"), Assert.Single(_fixture.EngineLog.Lines));
        }

        Assert.Equal(Cyan + "同步加载 >>> base.ab</color>", lines[^1]);
    }

    [Fact]
    public void AProcessorThatFinishesTheLoadWhenAsked_LeavesNothingToLoad()
    {
        var bundle = _manifest.FindBundle("base.ab")!;
        // Reading IsDone marks the record as loaded, so the loader must look at the flag again
        // after asking. No start line is logged, and assetBundle stays null since only the flag
        // was set.
        bundle.wwwProcessor = new ScriptedProcessor { IsDone = true, OnAsked = () => bundle.isLoaded = true };

        Loader.LoadBundlesSync([bundle]);

        Assert.True(bundle.isLoaded);
        Assert.Null(bundle.assetBundle);
        Assert.Equal(["base.ab is www done when in sync loading!"], _fixture.AssetLines.Select(l => l.Text));
    }

    [Fact]
    public void TheSyncLoader_AnswersTheCachedBundle_AndKeepsTheErrorOfItsLastFailure()
    {
        var first = AssetBundleSyncLoader.Instance.Load("base.ab");
        Assert.Same(first, AssetBundleSyncLoader.Instance.Load("base.ab"));
        Assert.Null(AssetBundleSyncLoader.Instance.Load("missing.ab"));
        Assert.Same(first, AssetBundleSyncLoader.Instance.Load("base.ab"));

        // Require gives the bundle of the latest successful load, while error keeps the text from
        // missing.ab: a later success does not clear it.
        Assert.Same(first, AssetBundleSyncLoader.Instance.Require());
        Assert.Equal("[同步]AssetBundleSyncLoader Load missing.ab with null result. please check the file is ok.", AssetBundleSyncLoader.Instance.error);
        Assert.Single(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void LoadAsset_LoadsUnderTheBundlesType_AndAnAssetTheBundleLacksGivesAnAssetObjectWithoutObject()
    {
        var bundle = _manifest.FindBundle("base.ab")!;
        Loader.LoadBundlesSync([bundle]);

        // The name is given in capitals and still finds base/t. Asking the record in lower case
        // below gives the same object, so letter case makes no second entry.
        var text = Loader.LoadAssetObject(bundle, "BASE/T")!;
        var absent = Loader.LoadAssetObject(bundle, "base/none")!;

        Assert.Equal("text", Assert.IsType<TextAsset>(text.obj).Text);
        Assert.Same(text, bundle.LoadObject("base/t"));
        // An asset missing from a loaded bundle gives an AssetObject with no object inside, unlike
        // a bundle that is not loaded, which gives null.
        Assert.Null(absent.obj);
        Assert.Same(absent.bundle, bundle);
    }

    private sealed class ScriptedProcessor : IWWWAsset
    {
        private bool _isDone;

        public Action? OnAsked { get; init; }

        public bool IsDone
        {
            get
            {
                // The hook runs before the value is returned, so whatever it changes is already in
                // place when the loader gets its answer.
                OnAsked?.Invoke();
                return _isDone;
            }

            set => _isDone = value;
        }

        public string? error { get; set; }

        public bool IsDispose { get; set; }

        public void Start()
        {
        }

        public void Dispose()
        {
        }
    }
}
