// assets/lighting/: a scene's baked lighting, put back when the scene comes from a bundle.
// May use: the engine, foundation/ and the rest of assets/.

using System.Diagnostics;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Components;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// Placed in a scene by the content tools. On start it loads the scene's
/// <see cref="SceneLightingData"/> through the asset manager, applies it, combines the static
/// objects into batches and destroys its own object. Whether lighting comes from bundles at all
/// is decided once per process, by the first map that finds itself in a scene from a bundle.
/// </summary>
public sealed class SceneLightingMap : Component
{
    private const string OwnerName = "SceneLightingOwner";

    private static int _NeedABFlag = -1;

    public List<SceneObject?>? staticRenderObjects;

    /// <summary>Receive lightmap slot and area, in the order of the data's per-renderer lists.</summary>
    public List<Renderer?>? staticRenders;

    public string lightingDataPath = string.Empty;

    public bool isNeedBatchingWhenStart = true;

    /// <summary>The data the last <see cref="SetActiveLighting"/> applied; none when nothing was loaded.</summary>
    public SceneLightingData? currentData;

    /// <summary>Reads true only once lighting has been decided to come from bundles.</summary>
    public static bool isNeedABLoad
    {
        get => _NeedABFlag == 1;
        set => _NeedABFlag = value ? 1 : 0;
    }

    /// <summary>Loads the data at <paramref name="assetPath"/>, keeps it and applies it to <see cref="staticRenders"/>.</summary>
    public SceneLightingData? SetActiveLighting(string assetPath)
    {
        var data = LoadLightingData(assetPath);
        currentData = data;
        data?.Apply(staticRenders ?? []);
        return data;
    }

    public SceneLightingData? LoadLightingData(string assetPath)
    {
        if (!isNeedABLoad)
        {
            return null;
        }

        var manager = AssetManager.Instance;
        if (!manager.Exist(assetPath))
        {
            AssetLogger.LogWarning("这个场景没有找到光照数据:" + assetPath, "asset");
            return null;
        }

        var loaded = manager.Load(assetPath);
        if (loaded is null)
        {
            return null;
        }

        var data = loaded.Require<SceneLightingData>(SceneObject);
        if (data is null)
        {
            AssetLogger.LogError(assetPath + "存在当时载不出来!", "asset");
            return null;
        }

        // This object is destroyed as soon as the lighting is applied, but the lightmaps and the
        // skybox stay in use as long as the scene does: an object of the scene keeps the bundle
        // from the automatic unloading until the next scene load destroys it.
        loaded.AddOwner(new SceneObject(Player, OwnerName) { HideFlags = HideFlags.HideInHierarchy });
        return data;
    }

    /// <summary>True for a scene that came from a bundle, or for a map below the root of its hierarchy.</summary>
    public bool CheckIfFromAssetBundle() => Player.ActiveSceneBuildIndex == -1 || Transform.Parent is not null;

    /// <summary>The present entries of <see cref="staticRenderObjects"/>, in order.</summary>
    public List<SceneObject> fixStaticRenderObjects() =>
        (staticRenderObjects ?? []).Where(SceneObject.Alive).Select(static o => o!).ToList();

    /// <summary>Back to undecided, as at the start of a process.</summary>
    internal static void ResetForTests() => _NeedABFlag = -1;

    protected override void Awake()
    {
        if (_NeedABFlag == -1 && CheckIfFromAssetBundle())
        {
            isNeedABLoad = true;
        }

        AssetLogger.Log(isNeedABLoad ? "场景光照信息将从AB里面加载." : "场景光照信息将不从AB加载,编辑器模拟方式.", "asset");
    }

    protected override void Start()
    {
        var data = SetActiveLighting(lightingDataPath);
        AssetLogger.Log(LogColor.Green, "设置光照 FromAssetBundle = " + (isNeedABLoad ? "True" : "False")
            + "  :  lightData = " + (data is not null ? "True" : "False"), "asset");
        if (data is not null && isNeedBatchingWhenStart && staticRenderObjects is { Count: > 0 })
        {
            var clock = Stopwatch.StartNew();
            StaticBatchingUtility.Combine(fixStaticRenderObjects(), SceneObject);
            AssetLogger.Log(LogColor.Grey, "StaticBatching Cost " + ((float)clock.Elapsed.TotalSeconds).ToString(CultureInfo.InvariantCulture), "asset");
        }

        Player.DestroyImmediate(SceneObject);
    }
}
