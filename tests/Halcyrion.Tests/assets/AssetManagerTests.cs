/*
 * Exercises the asset manager as a game uses it: set-up on the first read of Instance, synchronous
 * loads, loads with a callback, preloading, and destruction at the end of a frame. Most tests pack
 * the Sample content first, because reading Instance loads the manifest and the common bundle at
 * once. They then compare log lines, callback answers and the bundle records' counts. Callback
 * loads need frames to finish, so tests run the fixture's player or settle it until a condition
 * holds.
 */
using System.Reactive.Disposables;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.AssetManager.Package;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

public sealed class AssetManagerTests : IDisposable
{
    private const string Cyan = "<color=#00FFFFFF>";
    private const string Grey = "<color=#808080FF>";

    /// <summary>
    /// The manager puts its own services in place during set-up, and the tests check exactly that,
    /// so the fixture is told not to register them.
    /// </summary>
    private readonly LoaderFixture _fixture = new(registerServices: false);

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The common bundle; a dependence bundle; a bundle that needs it and whose asset links one
    /// of a third bundle; a bundle only the server has.
    /// </summary>
    private static void Sample(ContentSetBuilder set) => set
        .Bundle("comm.ab", b => b.Type(AssetBuildType.dependence).Text("comm/hello.txt", "hello", "Assets/comm/hello.txt"))
        .Bundle("base.ab", b => b.Type(AssetBuildType.dependence).Text("base/shared.txt", "shared", "Assets/base/shared.txt"))
        .Bundle("ui.ab", b => b.DependsOn("base.ab").Text("ui/title.txt", "title", "Assets/ui/title.txt", ["Assets/fx/glow.txt"]))
        .Bundle("fx.ab", b => b.Text("fx/glow.txt", "glow", "Assets/fx/glow.txt"))
        .Bundle("server.ab", b => b.RemovedFromApp().Text("server/only.txt", "only", "Assets/server/only.txt"));

    /// <summary>
    /// Looks in the manifest of the current manager. Once a manager is destroyed this call sets up
    /// a new one and answers a new record, so tests that need an old record fetch it before
    /// destroying.
    /// </summary>
    private Bundle Record(string name) => AssetManager.Instance.manifest!.FindBundle(name)!;

    [Fact]
    public void Instance_IsOnePersistentObject_SetUpInOrder()
    {
        _fixture.Pack(Sample);
        // Overridden before the first read of Instance, because set-up turns the memory size into
        // a level: 3072 gives level 3, which also lands in the preferences under MEM_LEVEL.
        DeviceInfo.Override(DeviceInfo.Current with { SystemMemorySize = 3072 });

        var manager = AssetManager.Instance;
        Assert.Same(manager, AssetManager.Instance);

        Assert.Single(_fixture.Player.SceneObjects, o => o.Name == "(singleton) AssetManager");
        Assert.True(manager.SceneObject.IsPersistent);
        Assert.NotNull(Service.Get<LoaderService>());
        Assert.NotNull(Service.Get<AssetBundleCollectorService>());
        Assert.Same(manager.manifest, Service.Get<AssetManifest>());
        Assert.NotNull(Service.Get<Android>());
        // Set-up registers the loader, the bundle cache and the manifest as services, but not the
        // manager itself.
        Assert.Null(Service.Get<AssetManager>());
        Assert.True(Record("comm.ab").isLoaded);
        Assert.Equal(3, AssetManager.memoryLevel);
        Assert.Equal(3, _fixture.Player.Preferences.GetInt("MEM_LEVEL"));
        Assert.Equal("剩余可用 > 1536mb  memoryLevel = 3", Halcyrion.Core.Console.Instance!.Run("mmm"));

        // Lines holding this word are filtered out so that the indexes below stay fixed. The four
        // left show the order of set-up: settings, manifest, then the load of the common bundle
        // and its cost.
        var lines = _fixture.AssetLines.Select(l => l.Text).Where(t => !t.Contains("大文件", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Grey + "[AssetManager Setting] isEditorAndNotSimulate : False</color>", lines[0]);
        Assert.StartsWith(Grey + "load manifest cost ", lines[1], StringComparison.Ordinal);
        Assert.Equal(Cyan + "同步加载 >>> comm.ab</color>", lines[2]);
        Assert.Matches(@"^<color=#808080FF>load comm\.ab cost \d+\.\d{3}s</color>$", lines[3]);
        Assert.Equal(4, lines.Length);

        // A persistent object has to survive a change of scene; the frame lets the change take
        // effect.
        _fixture.Player.LoadScene("Next");
        _fixture.Player.RunFrames(1);
        Assert.True(manager.IsAlive);
    }

    [Fact]
    public void WithoutACommonBundle_SetUpWarnsOnce_AndCompletes()
    {
        _fixture.Pack(set => set.Bundle("ui.ab", b => b.Text("ui/title.txt", "title")));

        _ = AssetManager.Instance;
        _ = AssetManager.Instance;

        Assert.Single(_fixture.AssetLines, l => l == (MessageType.WARNING, "this app dont exist comm.ab ,it's ok if you dont need this."));
        Assert.True(AssetManager.Instance.manifest!.FindBundle("ui.ab") is { isLoaded: false });
    }

    [Fact]
    public void AFailedSetUp_LeavesNoManagerBehind_AndTheNextReadSetsUpAFreshOne()
    {
        // A manifest shorter than its header.
        _fixture.WritePackaged("manifest.ab", LoaderFixture.Bundle("manifest.ab", ("manifest", new byte[10])));

        // The exception reaches the reader of Instance, and the half-built object and the opened
        // manifest bundle must both be gone, or the next read would meet leftovers.
        Assert.Throws<EndOfStreamException>(() => AssetManager.Instance);
        Assert.DoesNotContain(_fixture.Player.SceneObjects, o => o.Name == "(singleton) AssetManager");
        Assert.Empty(EngineBundle.GetAllLoadedBundles());

        // Packing replaces the broken manifest, so the second read succeeds only if the failure
        // was not remembered.
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;

        Assert.True(manager.SceneObject.IsPersistent);
        Assert.True(Record("comm.ab").isLoaded);
        Assert.Single(_fixture.Player.SceneObjects, o => o.Name == "(singleton) AssetManager");
    }

    [Fact]
    public void DestroyInstance_TakesEffectAtTheEndOfTheFrame_AndTheNextReadSetsUpANewManager()
    {
        _fixture.Pack(Sample);
        var first = AssetManager.Instance;
        var firstLoader = Service.Get<LoaderService>();
        // Kept from the first manager, so that it can be compared with the second manager's record
        // of the same name.
        var comm = Record("comm.ab");
        var text = first.Load("Assets/comm/hello.txt")!.obj!;

        AssetManager.DestroyInstance();
        // Destruction is deferred: until the frame ends Instance still answers the old manager and
        // no new one is set up.
        Assert.Same(first, AssetManager.Instance);
        _fixture.Player.RunFrames(1);

        Assert.False(first.IsAlive);
        Assert.False(comm.isLoaded);
        Assert.False(text.IsAlive);
        Assert.Null(Service.Get<LoaderService>());
        Assert.Empty(EngineBundle.GetAllLoadedBundles());

        var second = AssetManager.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(firstLoader, Service.Get<LoaderService>());
        // A new manager reads the manifest again and builds new records, so a record kept across
        // the change is stale.
        Assert.NotSame(comm, Record("comm.ab"));
        Assert.True(Record("comm.ab").isLoaded);
    }

    [Fact]
    public void Load_LoadsTheBundlesDependenciesFirst_ThenEachLinkedAsset_AndAnswersTheAskedAsset()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        // Clears the lines of the set-up, so the exact comparison below sees those of this load
        // alone.
        _fixture.SettleLog();

        var title = manager.Load("Assets/ui/title.txt")!;

        Assert.Equal("title", Assert.IsType<TextAsset>(title.obj).Text);
        Assert.Same(Record("ui.ab"), title.bundle);
        // The order is the point: base.ab is needed by ui.ab and comes first, then ui.ab itself,
        // then fx.ab, which is reached only through the asset's link.
        Assert.Equal(
            [Cyan + "同步加载 >>> base.ab</color>", Cyan + "同步加载 >>> ui.ab</color>", Cyan + "同步加载 >>> fx.ab</color>"],
            _fixture.AssetLines.Select(l => l.Text));
        Assert.True(Record("fx.ab").ReadyAssetObject("fx/glow.txt").isLoaded());

        // Nothing registers an owner or counts a load in flight: the game names its owners.
        Assert.Equal(888, Record("base.ab").GetReferCount(false, false));
        // base.ab answers 888 above because it is a dependence bundle whose parent ui.ab is
        // loaded. These two are ordinary bundles, so they show their owners, of which there are
        // none.
        Assert.All(new[] { "ui.ab", "fx.ab" }, n => Assert.Equal(0, Record(n).GetReferCount(false, false)));
        Assert.All(new[] { "base.ab", "ui.ab", "fx.ab" }, n => Assert.Equal(0, Record(n).loadingRefer));
        // A second load answers the same record rather than a new one, so owners registered
        // through either result land on one object.
        Assert.Same(title, manager.Load("Assets/ui/title.txt"));
    }

    [Fact]
    public void LinksThatLeadBack_AreLoadedOnce_SynchronouslyAndWithACallback()
    {
        // The packer refuses such links, so this manifest is laid out by hand.
        var manifest = new ManifestBuilder()
            .Bundle("ring.ab", AssetBuildType.single, AssetLoadType.Text, ["ring/a.txt", "ring/b.txt"])
            .Asset("Assets/ring/a.txt", "ring/a.txt", "ring.ab", "Assets/ring/b.txt")
            .Asset("Assets/ring/b.txt", "ring/b.txt", "ring.ab", "Assets/ring/a.txt")
            .Build();
        _fixture.WritePackaged("manifest.ab", LoaderFixture.Bundle("manifest.ab", ("manifest", manifest)));
        _fixture.WritePackaged("ring.ab", LoaderFixture.Bundle("ring.ab", ("ring/a.txt", "a"u8.ToArray()), ("ring/b.txt", "b"u8.ToArray())));
        var manager = AssetManager.Instance;

        // Asset a links b and b links a, so following links without noticing those already visited
        // would not end. Loading a must also leave b loaded.
        Assert.Equal("a", Assert.IsType<TextAsset>(manager.Load("Assets/ring/a.txt")!.obj).Text);
        Assert.True(Record("ring.ab").ReadyAssetObject("ring/b.txt").isLoaded());

        var answers = new List<AssetObject?>();
        // Starts from the other side of the ring with everything already loaded; the list shows
        // that the callback ran exactly once.
        manager.Load("Assets/ring/b.txt", answers.Add);
        _fixture.Player.RunFrames(3);

        Assert.Equal("b", Assert.IsType<TextAsset>(Assert.Single(answers)!.obj).Text);
        Assert.Equal(0, Record("ring.ab").loadingRefer);
    }

    [Fact]
    public void AnUnknownPath_IsNone_SynchronouslyAndWithACallbackBeforeLoadReturns()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        _fixture.SettleLog();
        var answers = new List<AssetObject?>();

        Assert.Null(manager.Load("Assets/none.txt"));
        manager.Load("Assets/none.txt", answers.Add);

        Assert.Equal([null], answers);
        Assert.False(manager.Exist("Assets/none.txt"));
        Assert.True(manager.Exist("Assets/ui/title.txt"));
        // Exactly two errors: each kind of load logs its own text, and Exist asks about the same
        // unknown path without logging.
        Assert.Equal(
            [
                (MessageType.ERROR, "Sync Load cant found bundle with sourcePath : Assets/none.txt"),
                (MessageType.ERROR, "Async Load cant FindAsset Assets/none.txt"),
            ],
            _fixture.AssetLines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadWithACallback_AnswersOnALaterFrame_WithEveryBundleCountedInFlightUntilTheCallbackHasRun(bool loadedFirst)
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        // The second case has all bundles and assets loaded beforehand; the callback must still
        // wait for a later frame and the counts must still be held.
        if (loadedFirst)
        {
            manager.Load("Assets/ui/title.txt");
        }

        var counts = new List<(int Base, int Ui, int Fx)>();
        AssetObject? answer = null;
        manager.Load("Assets/ui/title.txt", a =>
        {
            answer = a;
            // Read inside the callback, because the counts drop right after it and could not be
            // seen from outside.
            counts.Add((Record("base.ab").loadingRefer, Record("ui.ab").loadingRefer, Record("fx.ab").loadingRefer));
        });

        // The linked asset's own load counts its bundle once more, and ends first.
        Assert.Null(answer);
        // The load of the title counts base.ab, ui.ab and fx.ab once each, and the linked glow
        // asset counts fx.ab again, hence 1, 1 and 2.
        Assert.Equal((1, 1, 2), (Record("base.ab").loadingRefer, Record("ui.ab").loadingRefer, Record("fx.ab").loadingRefer));
        // A load in flight makes the count answer 666 although no owner is registered, so an
        // unload pass, which takes bundles at 0 or less, leaves the bundle alone.
        Assert.Equal(666, Record("ui.ab").GetReferCount(true, true));
        _fixture.Settle(() => answer is not null);

        Assert.Equal("title", Assert.IsType<TextAsset>(answer!.obj).Text);

        // A load of the asset out of its bundle counts that bundle once more until its callbacks have run;
        // an asset that was loaded before needs none.
        Assert.Equal([(1, loadedFirst ? 1 : 2, 1)], counts);
        Assert.All(new[] { "base.ab", "ui.ab", "fx.ab" }, n => Assert.Equal(0, Record(n).loadingRefer));
    }

    [Fact]
    public void LoadWithACallback_WaitsForItsLinkedAssets_EvenWhenItsOwnBundleIsLoaded()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        manager.Load("Assets/ui/title.txt");
        // Leaves ui.ab and its title loaded while the linked asset's bundle is gone, so an answer
        // based on the title alone would come too early.
        Record("fx.ab").Unload(false);
        var linkedAtCallback = (Loaded: false, Object: false);
        var called = false;

        manager.Load("Assets/ui/title.txt", _ =>
        {
            called = true;
            // Captured at the moment of the callback; a check after settling would also pass if
            // the linked asset arrived late.
            linkedAtCallback = (Record("fx.ab").isLoaded, Record("fx.ab").ReadyAssetObject("fx/glow.txt").isLoaded());
        });
        _fixture.Settle(() => called);

        Assert.Equal((true, true), linkedAtCallback);
    }

    [Fact]
    public void DestroyingTheManager_ReleasesTheAssetObjectsOfBundlesThatAreNotLoaded_Too()
    {
        _fixture.Pack(Sample);
        _ = AssetManager.Instance;
        // Fetched before the manager is destroyed, since a later lookup would set up a new
        // manager.
        var fx = Record("fx.ab");
        var held = new TextAsset("held");
        // Puts an object into the record of a bundle that was never loaded, so releasing loaded
        // bundles alone would miss it.
        var slot = fx.ReadyAssetObject("fx/glow.txt", held);
        var cancelled = false;
        // Stands in for a load still running: releasing the record has to dispose this as well as
        // destroy the object.
        slot.dispose = Disposable.Create(() => cancelled = true);
        Assert.False(fx.isLoaded);

        AssetManager.DestroyInstance();
        _fixture.Player.RunFrames(1);

        Assert.False(held.IsAlive);
        Assert.Null(slot.obj);
        Assert.True(cancelled);
    }

    [Fact]
    public void ACallbackThatFails_StillLetsTheCountsDrop()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;

        manager.Load("Assets/ui/title.txt", _ => throw new InvalidOperationException("the game's callback failed"));
        // The callback throws instead of setting a flag, so the logged exception is the sign that
        // it ran.
        _fixture.Settle(() => _fixture.EngineLog.Lines.Any(l => l.Text.Contains("the game's callback failed", StringComparison.Ordinal)));

        Assert.Contains(_fixture.EngineLog.Lines, l => l.Text.Contains("the game's callback failed", StringComparison.Ordinal));
        // The counts must drop even when the callback throws; one left at 1 would keep its bundle
        // from being unloaded.
        Assert.All(new[] { "base.ab", "ui.ab", "fx.ab" }, n => Assert.Equal(0, Record(n).loadingRefer));
    }

    [Fact]
    public void LoadWithoutACallback_WarnsWhenItsLoadEnds_AndALoadTiedToADestroyedManagerNeverAnswers()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        _fixture.SettleLog();

        manager.Load("Assets/fx/glow.txt", null);
        // The warning belongs to the end of the load, so none may be there right after the call.
        Assert.DoesNotContain(_fixture.AssetLines, l => l.Type == MessageType.WARNING);
        _fixture.Settle(() => _fixture.AssetLines.Any(l => l.Type == MessageType.WARNING));
        Assert.Equal((MessageType.WARNING, "Async no callback arg with source = Assets/fx/glow.txt"), _fixture.AssetLines.Last(l => l.Type == MessageType.WARNING));

        var called = false;
        manager.Load("Assets/ui/title.txt", _ => called = true);
        // The load is still in flight here. Destroying the manager has to cancel it, and the
        // frames that follow give a wrongly surviving callback the chance to run.
        AssetManager.DestroyInstance();
        _fixture.Player.RunFrames(3);
        Assert.False(called);
    }

    [Fact]
    public void PreLoadBundle_AnswersTrueOnlyWhenTheBundleAndItsDependenciesLoaded()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        _fixture.SettleLog();
        var answers = new List<(string Name, bool Ok)>();

        manager.PreLoadBundle("comm.ab", ok => answers.Add(("comm.ab", ok)));
        manager.PreLoadBundle("ui.ab", ok => answers.Add(("ui.ab", ok)));
        manager.PreLoadBundle("server.ab", ok => answers.Add(("server.ab", ok)));
        manager.PreLoadBundle("none.ab", ok => answers.Add(("none.ab", ok)));
        manager.PreLoadBundle("fx.ab", null);

        // An unknown name is answered inside the call. The other answers, even for the loaded
        // comm.ab, need a later frame.
        Assert.Equal([("none.ab", false)], answers);
        Assert.Equal(666, Record("ui.ab").GetReferCount(false, false));
        // fx.ab was preloaded without a callback, so its record is watched in place of an answer.
        _fixture.Settle(() => answers.Count == 4 && Record("fx.ab").isLoaded);

        // Loads of their own end in their own time: a missing bundle ends before a list with a dependency.
        Assert.Equal([("comm.ab", true), ("none.ab", false), ("server.ab", false), ("ui.ab", true)], answers.OrderBy(a => a.Name, StringComparer.Ordinal));
        Assert.True(Record("fx.ab").isLoaded);
        Assert.All(new[] { "comm.ab", "base.ab", "ui.ab", "server.ab", "fx.ab" }, n => Assert.Equal(0, Record(n).loadingRefer));
        var lines = _fixture.AssetLines;
        Assert.Contains((MessageType.ERROR, "Sync LoadBundle cant found bundle : none.ab"), lines);
        Assert.Contains((MessageType.ERROR, "预加载bundle失败：server.ab did not load\nserver.ab"), lines);
        // comm.ab was loaded during set-up, so its answer is true without a second load.
        Assert.DoesNotContain(lines, l => l.Text.Contains("同步加载 >>> comm.ab", StringComparison.Ordinal));
    }

    [Fact]
    public void PreLoadBundle_OfALoadedTarget_AnswersTrueWithoutALoad_EvenWhenADependencyIsNotLoaded()
    {
        _fixture.Pack(Sample);
        var manager = AssetManager.Instance;
        Assert.NotNull(manager.Load("Assets/ui/title.txt"));
        // Unloading a dependency does not unload the bundle that needs it, which gives a loaded
        // target with a missing dependency.
        Record("base.ab").Unload(false);
        _fixture.SettleLog();
        bool? answer = null;

        manager.PreLoadBundle("ui.ab", ok => answer = ok);
        _fixture.Settle(() => answer is not null);

        // The target's own state decides: the answer is true, the dependency stays unloaded and no
        // bundle load is started.
        Assert.True(answer);
        Assert.False(Record("base.ab").isLoaded);
        Assert.Equal(0, Service.Get<LoaderService>()!.GetBundleAsyncCount());
        Assert.DoesNotContain(_fixture.AssetLines, l => l.Type == MessageType.ERROR || l.Text.Contains("异步加载 >>>>", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePackageManifests_AnswerNoneUntilSet_AndNoBundleIsStreamedInTheApp()
    {
        var packed = _fixture.Pack(set => Sample(set.Bundle("stream.ab", b => b.Streamed().Text("stream/s.txt", "s"))));
        var manager = AssetManager.Instance;
        var crc = Crc32.GetStringCRC32("ui.ab");

        // Both lookups must answer null, not throw, before a package manifest has been set.
        Assert.Null(manager.GetPackageAssetInfo(crc));
        Assert.Null(manager.GetAppPackageAssetInfo(crc));
        AssetManager.SetPackageManifest(packed.PackageManifest);
        var app = new PackageManifest();
        AssetManager.SetAppPackageManifest(app);

        Assert.Same(packed.PackageManifest.GetInfo(crc), manager.GetPackageAssetInfo(crc));
        Assert.Same(packed.PackageManifest, AssetManager.packageManifest);
        Assert.Same(app, AssetManager.appPackageManifest);
        // The app's manifest is set but holds no entries, so the lookup finds nothing although the
        // other manifest knows the same checksum.
        Assert.Null(manager.GetAppPackageAssetInfo(crc));
        Assert.True(manager.CheckBundleSourceNameIsStream("stream.ab"));
        Assert.False(manager.CheckBundleSourceNameIsStream("ui.ab"));
        Assert.False(manager.CheckBundleSourceNameIsStreamInApp("stream.ab"));
        Assert.False(Service.Get<LoaderService>()!.CheckBundleSourceNameIsStreamInApp("stream.ab"));
        // Set-up does not register the manager as a service, so the loader is asked once without
        // it and once with it, and answers false both times.
        Service.Set(manager);
        Assert.False(Service.Get<LoaderService>()!.CheckBundleSourceNameIsStreamInApp("stream.ab"));
    }
}
