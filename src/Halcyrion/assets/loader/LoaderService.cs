using Halcyrion.Core;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The one entry point through which the asset manager and the hot update load bundles and
/// read the package records; registered as a service.
/// </summary>
public sealed partial class LoaderService
{
    private bool _bigFileLoaded;
    private BigFileManifest? _bigFileManifest;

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
            AssetLogger.Log(new Color(0f, 1f, 0f, 1f), "单个大文件系统.", "asset");
        }

        return _bigFileManifest;
    }

    /// <summary>The loader of bundles packed in the big file.</summary>
    public ILoader GetBigFileLoader() => BigFileAssetBundleLoader.Instance;
}
