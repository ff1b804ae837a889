using System.Reactive;
using System.Reactive.Subjects;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Assets;

public partial class Bundle
{
    /// <summary>One slot per build path handed out, in the order the paths were first asked for.</summary>
    [NonSerialized]
    public AssetObject?[] objects = [];

    /// <summary>The loaded engine bundle; set by the loaders, cleared by <see cref="Unload"/>.</summary>
    [NonSerialized]
    public EngineBundle? assetBundle;

    /// <summary>The engine type under which the bundle's assets are loaded.</summary>
    [NonSerialized]
    public Type type = typeof(EngineAsset);

    /// <summary>The bundles loaded with this one among their dependencies; entries are never removed.</summary>
    [NonSerialized]
    public HashSet<Bundle>? parents;

    /// <summary>The dependencies then the bundle itself, kept after first use.</summary>
    [NonSerialized]
    public List<Bundle>? connectBundles;

    /// <summary>The processor of an asynchronous load of the bundle in progress.</summary>
    [NonSerialized]
    public IWWWAsset? wwwProcessor;

    /// <summary>When the running asynchronous load of the bundle started; read only by its end's log line.</summary>
    [NonSerialized]
    public DateTime d0;

    /// <summary>Grace: the bundle was loaded or asked for since the last unload pass that looked at it.</summary>
    [NonSerialized]
    public bool firstTimeLoaded;

    /// <summary>The owners registered with the bundle; the slots of owners that are gone are reused.</summary>
    [NonSerialized]
    public readonly Stack<WeakReference> references = new();

    private Dictionary<string, int> _assetDict = new(StringComparer.OrdinalIgnoreCase);
    private bool _isLoaded;
    private BundleLoadState? _wwwLoadState;

    /// <summary>Whether the bundle is loaded; becoming loaded also grants the grace of one unload pass.</summary>
    public bool isLoaded
    {
        get => _isLoaded;
        set
        {
            _isLoaded = value;
            if (value)
            {
                firstTimeLoaded = true;
            }
        }
    }

    /// <summary>Number of loads in flight that involve the bundle; while above 0 no pass unloads it.</summary>
    public int loadingRefer { get; internal set; }

    /// <summary>Present only while an asynchronous load of the bundle is in progress; it completes when that load ends.</summary>
    public SubjectBase<Unit>? wwwLoadState => _wwwLoadState;

    /// <summary>
    /// The load state of the bundle, created on first call. When it completes the bundle drops
    /// its processor and its load state; that watch ends with the asset manager's scene object.
    /// </summary>
    public SubjectBase<Unit> CreateWWWObservable() => _wwwLoadState ??= new BundleLoadState(this, AssetManager.LiveSceneObject);

    /// <summary>The end of the load state's watch: the load is over, its processor and state go.</summary>
    internal void EndLoadState()
    {
        wwwProcessor = null;
        _wwwLoadState = null;
    }

    internal void ResetFirstTimeLoaded() => firstTimeLoaded = true;

    internal void AddParent(Bundle b)
    {
        ArgumentNullException.ThrowIfNull(b);
        parents ??= new HashSet<Bundle>(ReferenceEqualityComparer.Instance);
        parents.Add(b);
    }

    /// <summary>The bundle's dependencies in load order, then the bundle itself; found once in the registered manifest.</summary>
    internal List<Bundle> GetDependenceBundles() =>
        connectBundles ??= (Service.Get<AssetManifest>()
            ?? throw new InvalidOperationException("A bundle's dependencies are found in the AssetManifest service, and none is registered."))
            .FindDependenceBundles(this);

    internal Type GetAssetLoadType() => type;

    partial void PrepareRunTimeState()
    {
        type = assetType switch
        {
            AssetLoadType.SceneObject => typeof(PrefabAsset),
            AssetLoadType.Text => typeof(TextAsset),
            AssetLoadType.Texture => typeof(Texture2D),
            AssetLoadType.Mesh => typeof(Mesh),
            AssetLoadType.Sprite => typeof(Sprite),
            _ => typeof(EngineAsset),
        };
        _assetDict = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        objects = new AssetObject?[assets.Length];
    }

    private static LoaderService Loader() =>
        Service.Get<LoaderService>() ?? throw new InvalidOperationException("Bundles load through the LoaderService service, and none is registered.");

    private static AssetBundleCollectorService Cache() =>
        Service.Get<AssetBundleCollectorService>()
        ?? throw new InvalidOperationException("Engine bundles are kept in the AssetBundleCollectorService service, and none is registered.");
}
