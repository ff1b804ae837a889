// assets/loader/: the loaders: bundles from the app package, downloads, the big file and encrypted bundles,
// synchronously or by frame-polled requests, and the manifest and record readers. May use: the engine, foundation/ and assets/.

using System.Reactive;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The one entry point through which the asset manager and the hot update load bundles and
/// read the package records; registered as a service. It merges asynchronous requests for the
/// same target bundle while they are in flight and reads the big-file index once.
/// </summary>
public sealed partial class LoaderService
{
    /// <summary>Base address of on-demand bundle downloads; the file name is appended to it directly.</summary>
    public static string STREAM_DOWNLOAD_CDN = string.Empty;

    /// <summary>Alternate base address, used on every second attempt when not empty.</summary>
    public static string STREAM_DOWNLOAD_CDN1 = string.Empty;

    /// <summary>When true, on-demand downloads are refused (forced review mode).</summary>
    public static bool is_rv_no_stream;

    /// <summary>The pending asynchronous load of each target bundle, by the bundle's identity; none once it has ended.</summary>
    internal readonly Dictionary<Bundle, IObservable<Unit>?> obDictCached = new(ReferenceEqualityComparer.Instance);

    private readonly BundleSync bundleSync;
    private readonly BundleAsync bundleAsync;

    // Made once: the end of every pending load lets go of its entry through it.
    private readonly Action<Bundle> _endPending;
    private bool _bigFileLoaded;
    private BigFileManifest? _bigFileManifest;

    public LoaderService()
    {
        bundleSync = new BundleSync();
        bundleAsync = new BundleAsync();
        _endPending = target => obDictCached[target] = null;
    }

    /// <summary>The big-file index, read on the first call only: every call answers the same index, or none.</summary>
    public BigFileManifest? GetBigFileManifest()
    {
        if (_bigFileLoaded)
        {
            return _bigFileManifest;
        }

        _bigFileLoaded = true;
        _bigFileManifest = BigFileManifestLoader.Instance.Load(null);
        if (_bigFileManifest is not null)
        {
            AssetLogger.Log(LogColor.Green, "单个大文件系统.", "asset");
        }

        return _bigFileManifest;
    }

    /// <summary>The loader of bundles packed in the big file.</summary>
    public ILoader GetBigFileLoader() => BigFileAssetBundleLoader.Instance;

    /// <summary>
    /// Whether the package's own asset manifest marks the bundle as streamed, asked of an asset
    /// manager registered as a service; false when there is none, as the framework registers none.
    /// </summary>
    public bool CheckBundleSourceNameIsStreamInApp(string bundleName) =>
        Service.Get<Assets.AssetManager>()?.CheckBundleSourceNameIsStreamInApp(bundleName) ?? false;
}
