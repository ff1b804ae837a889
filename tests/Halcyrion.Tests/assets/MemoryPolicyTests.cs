/*
 * Drives the asset manager's unloading policy by setting a fake memory size, loading bundles
 * nobody owns and running player frames. LoadUnowned prepares that state, Run advances game time,
 * and Loaded and Comm read the outcome from the manifest. Automatic passes depend on game time
 * passing, while the full passes are requested directly and given a few frames to finish.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Engine.Platform;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

/// <summary>Memory levels, the automatic unloading late in each frame, full unload passes and the collection timer.</summary>
public sealed class MemoryPolicyTests : IDisposable
{
    private readonly LoaderFixture _fixture = new(registerServices: false);

    public void Dispose() => _fixture.Dispose();

    /// <summary>The common bundle and <paramref name="count"/> bundles, all loaded at once and owned by nobody.</summary>
    private AssetManager LoadUnowned(int count, int memoryMb)
    {
        _fixture.Pack(set =>
        {
            set.Bundle("comm.ab", b => b.Type(AssetBuildType.dependence).Text("comm/c.txt", "c"));
            for (var i = 0; i < count; i++)
            {
                set.Bundle("b" + i + ".ab", b => b.Text("b/" + i + ".txt", "t", "Assets/b/" + i + ".txt"));
            }
        });
        // Must come before the manager is first used, as the memory level is already expected when
        // this method returns, before a frame has run.
        DeviceInfo.Override(DeviceInfo.Current with { SystemMemorySize = memoryMb });
        var manager = AssetManager.Instance;
        for (var i = 0; i < count; i++)
        {
            Assert.NotNull(manager.Load("Assets/b/" + i + ".txt"));
        }

        return manager;
    }

    /// <summary>
    /// Counts only the numbered bundles; the common bundle is checked separately through Comm.
    /// </summary>
    private static int Loaded(int count) =>
        Enumerable.Range(0, count).Count(i => AssetManager.Instance.manifest!.FindBundle("b" + i + ".ab")!.isLoaded);

    private static Bundle Comm => AssetManager.Instance.manifest!.FindBundle("comm.ab")!;

    /// <summary>Runs frames of half a second of game time, for <paramref name="seconds"/>.</summary>
    private void Run(float seconds) => _fixture.Player.RunFrames((int)Math.Round(seconds * 2), 0.5f);

    /// <summary>
    /// The level follows half the memory size: 600 gives 300 and level 2, while 598 gives 299 and
    /// level 1. For 2048 the second pass comes at 40 seconds; one of its 20 attempts goes to the
    /// common bundle, so 19 of the 25 bundles go and 6 remain.
    /// </summary>
    [Theory]
    [InlineData(2048, 3, 20f, 20)]
    [InlineData(1000, 2, 10f, 10)]
    [InlineData(999, 2, 10f, 10)]
    [InlineData(600, 2, 10f, 10)]
    [InlineData(598, 1, 5f, 5)]
    public void TheMemoryLevel_SetsHowOftenAPassRuns_AndHowManyUnloadsItMayAttempt(int memoryMb, int level, float interval, int cap)
    {
        LoadUnowned(25, memoryMb);

        Assert.Equal(level, AssetManager.memoryLevel);
        Assert.Equal(level, _fixture.Player.Preferences.GetInt("MEM_LEVEL"));
        Assert.Equal("剩余可用 > " + (memoryMb / 2) + "mb  memoryLevel = " + level, Halcyrion.Core.Console.Instance!.Run("mmm"));

        // The first pass only uses up the grace of a load; the common bundle takes one attempt of every later pass.
        Run(interval);
        Assert.Equal(25, Loaded(25));
        Run(interval - 0.5f);
        Assert.Equal(25, Loaded(25));
        Run(0.5f);
        Assert.Equal(25 - (cap - 1), Loaded(25));
        Assert.True(Comm.isLoaded);
    }

    /// <summary>
    /// At 500 MB a pass may make 5 attempts. Three bundles and the common one use 4, so the pass
    /// collects; ten bundles use up the cap and it does not.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(10, false)]
    public void APassThatReachesItsCap_RunsNoCollection(int bundles, bool collects)
    {
        LoadUnowned(bundles, 500);
        Run(5f);

        // Taken after the pass that uses up the grace, so only the unloading pass is measured.
        // Generation 2 counts full collections.
        var before = GC.CollectionCount(2);
        Run(5f);

        Assert.Equal(collects, GC.CollectionCount(2) > before);
    }

    [Fact]
    public void TheCommonBundle_TakesAnAttemptInEveryPass_WithoutBeingUnloaded()
    {
        LoadUnowned(6, 500);
        Run(5f);

        // With a cap of 5 and one attempt lost to the common bundle, 4 of the 6 bundles go and 2
        // are left for the next pass.
        Run(5f);
        Assert.Equal(2, Loaded(6));
        Run(5f);
        Assert.Equal(0, Loaded(6));
        Run(5f);
        Assert.True(Comm.isLoaded);
    }

    /// <summary>
    /// With false the first request already unloads both bundles. With true it only takes away
    /// their grace, and the second request unloads them.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void AFullPass_AtOnceUnloadsABundleWithOnlyItsGrace_StepByStepSparesItOnce(bool firstTimeCheck, int spared)
    {
        var manager = LoadUnowned(2, 3072);

        manager.UnloadUnuseBundles(firstTimeCheck);
        _fixture.Player.RunFrames(5);
        Assert.Equal(spared, Loaded(2));

        manager.UnloadUnuseBundles(firstTimeCheck);
        _fixture.Player.RunFrames(5);
        Assert.Equal(0, Loaded(2));
        Assert.True(Comm.isLoaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullPass_ReleasesUnusedAssetsAndCollects_OnlyWithAutomaticCollectionOn(bool gcAutoCollect)
    {
        var manager = LoadUnowned(2, 3072);
        AssetManager.gcAutoCollect = gcAutoCollect;
        // Read after loading, so that collections caused by the setup do not count.
        var before = GC.CollectionCount(2);

        // Frames without game time: no automatic pass runs, so only the full pass may collect.
        manager.UnloadUnuseBundles(false);
        _fixture.Player.RunFrames(3);

        Assert.Equal(0, Loaded(2));
        Assert.Equal(gcAutoCollect, GC.CollectionCount(2) > before);
    }

    [Theory]
    [InlineData("sync")]
    [InlineData("async")]
    [InlineData("preload")]
    public void AskingForALoadedBundleAgain_GrantsNoNewGrace(string how)
    {
        var manager = LoadUnowned(1, 3072);
        // Uses up the bundle's only grace. If the request below renewed it, the next pass would
        // spare the bundle again and the final count would be 1.
        manager.UnloadUnuseBundles(true);
        _fixture.Player.RunFrames(5);
        Assert.Equal(1, Loaded(1));

        var done = false;
        switch (how)
        {
            case "sync":
                done = manager.Load("Assets/b/0.txt") is not null;
                break;
            case "async":
                manager.Load("Assets/b/0.txt", _ => done = true);
                break;
            default:
                manager.PreLoadBundle("b0.ab", ok => done = ok);
                break;
        }

        _fixture.Settle(() => done);
        manager.UnloadUnuseBundles(true);
        _fixture.Player.RunFrames(5);

        Assert.Equal(0, Loaded(1));
    }

    [Theory]
    [InlineData(598, 2)]
    [InlineData(1000, 0)]
    [InlineData(3072, 0)]
    public void TheCollectionTimer_RaisesTheGameEvent_EverySixtySeconds_AtLevelOneOnly(int memoryMb, int raised)
    {
        var heard = 0;
        // Added before the manager is first used, so no event can be missed.
        AssetManager.gcEvent.AddListener(() => heard++);
        LoadUnowned(0, memoryMb);

        // After 119 seconds only the event at 60 has been raised; two more seconds pass the mark
        // at 120 and bring the second.
        _fixture.Player.RunFrames(119, 1f);
        Assert.Equal(Math.Min(raised, 1), heard);
        _fixture.Player.RunFrames(2, 1f);
        Assert.Equal(raised, heard);
    }
}
