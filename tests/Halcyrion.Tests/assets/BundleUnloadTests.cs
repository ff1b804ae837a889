/*
 * Checks what unloading a bundle or a single asset object does to the engine bundle, the objects
 * loaded from it, the callers still waiting and the log. The constructor opens a hand-built
 * manifest, registers it as a service and writes one packaged file for each of its bundles, so a
 * test only has to call Load with a bundle name. Each test then unloads through the bundle or the
 * asset object and checks the state that is left.
 */
using System.Reactive.Disposables;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets;

public sealed class BundleUnloadTests : IDisposable
{
    private const string Grey = "<color=#808080FF>";

    private readonly LoaderFixture _fixture = new();
    private readonly AssetManifest _manifest;

    public BundleUnloadTests()
    {
        _manifest = ManifestBuilder.Open(new ManifestBuilder()
            .Bundle("comm.ab", AssetBuildType.dependence, AssetLoadType.Text, ["comm/a"])
            .Bundle("ui.ab", AssetBuildType.single, AssetLoadType.Text, ["ui/a", "ui/b"])
            .Bundle("scene.ab", AssetBuildType.streamab, AssetLoadType.Unknown, ["scene"])
            .Build());
        Service.Set(_manifest);
        foreach (var name in new[] { "comm.ab", "ui.ab", "scene.ab" })
        {
            // Cuts "comm.ab" at the dot to "comm", so its file holds "comm/a" and "comm/b". A file
            // can hold more than the manifest lists: "comm/b" is packed but not named there.
            var prefix = name[..name.IndexOf('.', StringComparison.Ordinal)];
            _fixture.WritePackaged(name, LoaderFixture.Bundle(name, (prefix + "/a", "a"u8.ToArray()), (prefix + "/b", "b"u8.ToArray())));
        }
    }

    public void Dispose() => _fixture.Dispose();

    private static LoaderService Loader => Service.Get<LoaderService>()!;

    [Fact]
    public void TheCommonBundle_StaysOutsideTheApplicationsEnd_AndGoesSilentlyAtIt()
    {
        var comm = Load("comm.ab");
        var text = Loader.LoadAssetObject(comm, "comm/a")!.obj!;
        // Loading may log too, so silence is measured against the count taken after it.
        var before = AssetLogLines.Of().Count;

        comm.Unload(false);
        Assert.True(comm.isLoaded);
        Assert.True(text.IsAlive);
        Assert.Equal(before, AssetLogLines.Of().Count);

        // The same bundle ignores false and goes only on true, which also destroys the text loaded
        // from it.
        comm.Unload(true);
        Assert.False(comm.isLoaded);
        Assert.False(text.IsAlive);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
        Assert.Equal(before, AssetLogLines.Of().Count);
    }

    [Fact]
    public void ABundleWhoseAsynchronousLoadIsInFlight_RefusesToUnload_UntilItsLoadStateCompletes()
    {
        var ui = Load("ui.ab");
        var state = ui.CreateWWWObservable();
        Assert.Same(state, ui.CreateWWWObservable());

        ui.Unload(false);
        Assert.True(ui.isLoaded);
        Assert.Equal(
            (MessageType.ERROR, "Unload Bundle : ui.ab 但是这个Bundle的wwwLoadState不为空!? 还在加载中? 不释放."),
            AssetLogLines.Of()[^1]);

        // Completing the state clears wwwLoadState, the field that blocked the unload, so the same
        // call now succeeds and logs its own line.
        state.OnCompleted();
        Assert.Null(ui.wwwLoadState);
        ui.Unload(false);
        Assert.False(ui.isLoaded);
        Assert.Equal((MessageType.ERROR, Grey + "Unload Bundle : ui.ab</color>"), AssetLogLines.Of()[^1]);
    }

    [Fact]
    public void ABundleTheCacheHolds_GoesWithEveryObjectLoadedFromIt_AndOneItDoesNotHold_KeepsThem()
    {
        var ui = Load("ui.ab");
        var inSlot = Loader.LoadAssetObject(ui, "ui/a")!;
        // Taken straight from the engine bundle, so no asset slot knows it; it dies only if the
        // unload also destroys the bundle's loaded objects.
        var loadedAside = ui.assetBundle!.LoadAsset("ui/b")!;

        ui.Unload(false);

        Assert.False(inSlot.isLoaded());
        Assert.False(loadedAside.IsAlive);
        Assert.Same(inSlot, ui.ReadyAssetObject("ui/a"));

        // Opening the file through the engine bypasses the loader and its cache. The first unload
        // cleared isLoaded, so both fields are set by hand to make the bundle count as loaded
        // again.
        var uncached = EngineBundle.LoadFromFile(AssetPath.GetPathInAPP("ui.ab"))!;
        ui.assetBundle = uncached;
        ui.isLoaded = true;
        var kept = uncached.LoadAsset("ui/b")!;
        ui.Unload(false);

        Assert.False(uncached.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Null(ui.assetBundle);
    }

    [Fact]
    public void AStreamabBundlesAsset_IsTheEngineBundle_AndUnloadingTheAssetTakesItOutOfTheCache()
    {
        var scene = Load("scene.ab");
        var asset = Loader.LoadAssetObject(scene, "scene")!;
        Assert.Same(scene.assetBundle, asset.obj);
        var loadedFromIt = scene.assetBundle!.LoadAsset("scene/a")!;

        asset.Unload();

        Assert.False(scene.assetBundle!.IsAlive);
        Assert.False(loadedFromIt.IsAlive);
        Assert.False(Service.Get<AssetBundleCollectorService>()!.Remove("scene.ab", false));
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void ReleasingAnAssetObjectThatCallersWaitFor_LogsAndDropsThem_AndCancelsItsLoad()
    {
        var ui = Load("ui.ab");
        var asset = ui.ReadyAssetObject("ui/a");
        var called = false;
        var cancelled = false;
        asset.async = _ => called = true;
        asset.dispose = Disposable.Create(() => cancelled = true);

        asset.Unload();
        // A delivery after the release must find no callback left, or called would turn true.
        asset.InitAsset(null);

        Assert.False(called);
        Assert.True(cancelled);
        Assert.Equal((MessageType.ERROR, "为何释放AssetObject:  但是存在async回调监听，之前的异步结果没发送."), AssetLogLines.Of()[^1]);
    }

    [Fact]
    public void DeliveringAnAsset_CancelsItsLoad_AndCallsEveryWaitingCallerOnce()
    {
        var ui = Load("ui.ab");
        var asset = ui.ReadyAssetObject("ui/a");
        var calls = new List<AssetObject?>();
        var cancelled = 0;
        asset.async = calls.Add;
        asset.async += calls.Add;
        asset.dispose = Disposable.Create(() => cancelled++);

        var text = new TextAsset("delivered");
        // The key differs in case from "ui/a" yet finds the same object. The same text is then
        // handed over a second time, and the callbacks and the cancellation must still run only
        // once each.
        Assert.Same(asset, ui.ReadyAssetObject("UI/A", text));
        asset.InitAsset(text);

        Assert.Equal([asset, asset], calls);
        Assert.Equal(1, cancelled);
        Assert.Same(text, asset.obj);
    }

    private Bundle Load(string name)
    {
        var bundle = _manifest.FindBundle(name)!;
        Loader.LoadBundlesSync([bundle]);
        // Asserted here so that a failed load stops the test before its unload checks.
        Assert.True(bundle.isLoaded);
        return bundle;
    }
}
