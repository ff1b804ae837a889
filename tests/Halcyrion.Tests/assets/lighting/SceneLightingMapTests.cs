/*
 * Follows a SceneLightingMap from its placement in a scene to the frame in which it loads its
 * data, applies it, batches the static objects and destroys its own object. The constructor packs
 * a bundle with the lighting data, a sky material and a text asset; Place then builds a map with
 * its objects, and running frames sets it to work. Whether data comes from bundles is a static
 * decision that outlasts a scene, so it is reset before and after each test, as are the other
 * static settings on disposal.
 */
using Halcyrion.AssetManager.Assets;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;
using Halcyrion.Tests.assets.loader;

namespace Halcyrion.Tests.assets.lighting;

using AssetManager = Halcyrion.AssetManager.Assets.AssetManager;

public sealed class SceneLightingMapTests : IDisposable
{
    private const string DataPath = "Assets/scenes/forest_lighting.asset";
    private const string Green = "<color=#00FF00FF>";
    private const string FromBundles = "场景光照信息将从AB里面加载.";
    private const string NotFromBundles = "场景光照信息将不从AB加载,编辑器模拟方式.";

    private readonly LoaderFixture _fixture = new(registerServices: false);

    public SceneLightingMapTests()
    {
        // Lighting() describes its data under the same type name, which must be registered before
        // the asset can be created from it.
        DataAssetTypeRegistry.Register<SceneLightingData>(nameof(SceneLightingData));
        SceneLightingMap.ResetForTests();
        _fixture.Pack(set => set.Bundle("forest_light.ab", b => b
            .Material("sky", new MaterialDescription("Skybox/Cubemap"), "Assets/scenes/sky.mat")
            .Data("forest", Lighting(), DataPath)
            .Text("not_lighting", "text", "Assets/scenes/text.asset")));
        // Starts the manager now and lets its own log lines pass, because tests expect the first
        // line they read to come from the map.
        _ = AssetManager.Instance;
        _fixture.SettleLog();
    }

    public void Dispose()
    {
        SceneLightingMap.ResetForTests();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        StaticBatchingUtility.Reset();
        _fixture.Dispose();
    }

    private Player Player => _fixture.Player;

    /// <summary>
    /// Sets only some of the fields, with whole numbers as long and fractions as double. The sky is
    /// referred to by its name in the same bundle, and index 2 goes to the single renderer that
    /// Place creates.
    /// </summary>
    private static DataAssetDescription Lighting()
    {
        var data = new DataAssetDescription(nameof(SceneLightingData));
        data.Fields["skyboxMaterial"] = FieldValue.Asset("sky");
        data.Fields["ambientIntensity"] = 0.5;
        data.Fields["renderLightIndexs"] = FieldValue.Array(2L);
        data.Fields["fog"] = true;
        data.Fields["fogMode"] = (long)FogMode.Linear;
        data.Fields["fogEndDistance"] = 80.0;
        return data;
    }

    /// <summary>
    /// The static list holds a destroyed object and a null among two live ones; the returned
    /// Statics are just the live ones, in the order a batch should have them. A null parent puts
    /// the map at the root of the scene. The fields are set after AddComponent, so the map can only
    /// use them once a frame runs.
    /// </summary>
    private (SceneLightingMap Map, MeshRenderer Renderer, SceneObject[] Statics) Place(string path = DataPath, bool batching = true, Transform? parent = null)
    {
        var renderer = new SceneObject("tree").AddComponent<MeshRenderer>();
        var rock = new SceneObject("rock");
        var gone = new SceneObject("gone");
        Player.DestroyImmediate(gone);
        var holder = new SceneObject("lighting");
        holder.Transform.SetParent(parent);
        var map = holder.AddComponent<SceneLightingMap>();
        map.lightingDataPath = path;
        map.isNeedBatchingWhenStart = batching;
        map.staticRenders = [renderer];
        map.staticRenderObjects = [renderer.SceneObject, gone, null, rock];
        return (map, renderer, [renderer.SceneObject, rock]);
    }

    private Bundle Record() => AssetManager.Instance.manifest!.FindBundle("forest_light.ab")!;

    [Fact]
    public void InASceneFromABundle_TheDataIsLoadedAppliedAndBatched_AndTheMapIsGone()
    {
        var (map, renderer, statics) = Place();

        Player.RunFrames(1);

        Assert.True(SceneLightingMap.isNeedABLoad);
        Assert.False(map.SceneObject.IsAlive);
        Assert.Equal(2, renderer.LightmapIndex);
        Assert.Equal("sky", RenderSettings.Skybox!.Name);
        Assert.Equal((FogMode.Linear, 80f), (RenderSettings.FogMode, RenderSettings.FogEndDistance));
        var batch = Assert.Single(StaticBatchingUtility.Batches);
        // The map's own object is the batch root, even though it has been destroyed by this point.
        Assert.Same(map.SceneObject, batch.Root);
        Assert.Equal(statics, batch.Objects);
        var lines = _fixture.AssetLines.Select(l => l.Text).ToArray();
        Assert.Equal(FromBundles, lines[0]);
        Assert.Contains(Green + "设置光照 FromAssetBundle = True  :  lightData = True</color>", lines);
        Assert.Contains(lines, l => l.StartsWith("<color=#808080FF>StaticBatching Cost ", StringComparison.Ordinal));
    }

    [Fact]
    public void AppliedLighting_StaysInUseAfterTheMapIsGone_UntilTheSceneIsLeft()
    {
        Place();
        Player.RunFrames(1);
        var sky = RenderSettings.Skybox!;

        // This pass unloads an unowned bundle at once, so a bundle that survives it is still held
        // by something other than the map. After the scene change the same call does unload it.
        AssetManager.Instance.UnloadUnuseBundles(false);

        Assert.True(Record().isLoaded);
        Assert.True(sky.IsAlive);
        Assert.Same(sky, RenderSettings.Skybox);

        Player.LoadScene("Next");
        Player.RunFrames(1);
        AssetManager.Instance.UnloadUnuseBundles(false);

        Assert.False(Record().isLoaded);
    }

    [Fact]
    public void AMapAtTheRootOfABuiltInScene_LoadsNothing_AndLeavesTheQuestionOpen()
    {
        SceneLightingMap? map = null;
        // The scene is built inside the callback when it loads, so the map is handed out through
        // the captured variable.
        Player.RegisterScene("Level", _ => map = Place().Map);
        Player.LoadScene("Level");
        Player.RunFrames(2);

        Assert.False(SceneLightingMap.isNeedABLoad);
        Assert.Null(map!.currentData);
        Assert.False(map.SceneObject.IsAlive);
        Assert.Empty(StaticBatchingUtility.Batches);
        Assert.Null(RenderSettings.Skybox);
        Assert.Equal(NotFromBundles, _fixture.AssetLines[0].Text);

        // Undecided, so a map below the root decides for the rest of the process.
        var parent = new SceneObject("world");
        var nested = Place(parent: parent.Transform).Map;
        Player.RunFrames(1);
        Assert.True(SceneLightingMap.isNeedABLoad);
        Assert.NotNull(nested.currentData);
    }

    [Fact]
    public void OnceDecided_ALaterBuiltInSceneAlsoLoadsItsData()
    {
        Place();
        Player.RunFrames(1);
        // Clears the sky set by the first map; finding it again proves that the second map applied
        // its own data.
        RenderSettings.Reset();

        SceneLightingMap? map = null;
        Player.RegisterScene("Level", _ => map = Place().Map);
        Player.LoadScene("Level");
        Player.RunFrames(2);

        Assert.NotNull(map!.currentData);
        Assert.Equal("sky", RenderSettings.Skybox!.Name);
    }

    /// <summary>
    /// The first path is in no bundle and gives only a warning. The second is packed, but as text
    /// and not as lighting data, and gives an error.
    /// </summary>
    [Theory]
    [InlineData("Assets/scenes/none.asset", "这个场景没有找到光照数据:Assets/scenes/none.asset", MessageType.WARNING)]
    [InlineData("Assets/scenes/text.asset", "Assets/scenes/text.asset存在当时载不出来!", MessageType.ERROR)]
    public void DataThatIsMissingOrOfAnotherKind_IsLogged_AndNothingIsAppliedOrBatched(string path, string line, MessageType type)
    {
        var (map, renderer, _) = Place(path);

        Player.RunFrames(1);

        Assert.Contains(_fixture.AssetLines, l => l == (type, line));
        Assert.Contains(Green + "设置光照 FromAssetBundle = True  :  lightData = False</color>", _fixture.AssetLines.Select(l => l.Text));
        Assert.Null(map.currentData);
        Assert.Equal(-1, renderer.LightmapIndex);
        Assert.Empty(StaticBatchingUtility.Batches);
    }

    /// <summary>
    /// The first case has objects but batching turned off, the second has batching on but an empty
    /// list. The lighting itself must load in both.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void WithoutBatchingOrWithoutObjects_NothingIsCombined(bool batching, bool emptyList)
    {
        var map = Place(batching: batching).Map;
        if (emptyList)
        {
            map.staticRenderObjects = [];
        }

        Player.RunFrames(1);

        Assert.NotNull(map.currentData);
        Assert.Empty(StaticBatchingUtility.Batches);
        Assert.DoesNotContain(_fixture.AssetLines, l => l.Text.Contains("StaticBatching Cost", StringComparison.Ordinal));
    }
}
