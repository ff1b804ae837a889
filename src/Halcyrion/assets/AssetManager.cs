// assets/: the asset manager, the asset manifest, bundle records and asset objects (loaders, package
// records, split components, lighting, sprite atlases below). May use: the engine and foundation/.

using System.Diagnostics;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>
/// The game's entry point to its content: a component on a persistent scene object, created on
/// first use as the one instance of the process. It reads the asset manifest, registers the
/// framework's services, loads the common bundle and loads assets and bundles. It owns the
/// manifest and, through it, the bundle records and asset objects; it is never a service itself.
/// </summary>
public sealed partial class AssetManager : Component
{
    private const string ObjectName = "(singleton) AssetManager";

    private static readonly object _lock = new();
    private static AssetManager? _instance;

    /// <summary>The package manifest in force; none until the hot update sets it.</summary>
    public static PackageManifest? packageManifest;

    /// <summary>The application package's own package manifest; none until the hot update sets it.</summary>
    public static PackageManifest? appPackageManifest;

    private AssetManifest? _manifest;
    private AssetManifest? _manifest_app;

    /// <summary>
    /// The one manager, created and set up on first use. A set-up that fails leaves no manager
    /// behind: its object is destroyed at once and the failure reaches the caller, so the next
    /// read sets up a new one from the start.
    /// </summary>
    public static AssetManager Instance
    {
        get
        {
            lock (_lock)
            {
                if (!Alive(_instance))
                {
                    PLDebuger.Log("AssetManager init " + new StackTrace(1, false));
                    var go = new SceneObject();
                    var manager = go.AddComponent<AssetManager>();
                    _instance = manager;
                    go.Name = ObjectName;
                    try
                    {
                        manager.Init();
                    }
                    catch
                    {
                        // Destroyed now, not at the end of the frame: its destruction clears the
                        // registry and forgets the instance, which must not reach a manager set
                        // up later in this frame.
                        go.Player.DestroyImmediate(go);
                        throw;
                    }

                    go.Player.DontDestroyOnLoad(go);
                }

                return _instance!;
            }
        }
    }

    /// <summary>
    /// The live manager's scene object, or none; unlike <see cref="Instance"/> it never creates a
    /// manager. The loaders tie their subscriptions to it.
    /// </summary>
    internal static SceneObject? LiveSceneObject => Alive(_instance) ? _instance!.SceneObject : null;

    /// <summary>Destroys the manager's scene object at the end of the frame; its destruction unloads everything.</summary>
    public static void DestroyInstance()
    {
        var instance = _instance;
        if (Alive(instance))
        {
            instance!.CanclePreloadAllStreamBundle();
            instance.Player.Destroy(instance.SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        UnloadAllBundles();
        Service.ResetAll();
        _instance = null;
        EngineBundle.UnloadAllAssetBundles(true);
    }

    private static void UnloadAllBundles()
    {
        var bundles = Service.Get<AssetManifest>()?.GetBundleCollector()?.GetCurrentAssets();
        if (bundles is null)
        {
            return;
        }

        foreach (var bundle in bundles)
        {
            if (bundle.isLoaded)
            {
                bundle.Unload(true);
                continue;
            }

            foreach (var assetObject in bundle.objects)
            {
                assetObject?.Unload();
            }
        }
    }
}
