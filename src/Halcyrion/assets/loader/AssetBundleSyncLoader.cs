using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// An engine bundle loaded at once from the first source that has it, the download folder
/// before the package, and kept in the engine-bundle cache service under its name.
/// </summary>
internal sealed class AssetBundleSyncLoader : SingletonLoader<AssetBundleSyncLoader, EngineBundle>
{
    private readonly ILoader<EngineBundle>[] loaders = [DownloadAssetBundleSync.Instance, AppAssetBundleSync.Instance];

    /// <summary>The name of the last load.</summary>
    private string fileName = string.Empty;

    public override bool isDone => true;

    public override EngineBundle? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        this.fileName = fileName;
        var cache = Cache();
        var cached = cache.Get(fileName);
        if (cached is not null)
        {
            return cached;
        }

        foreach (var loader in loaders)
        {
            var bundle = loader.Load(fileName);
            if (bundle is not null)
            {
                cache.Cach(fileName, bundle);
                return bundle;
            }
        }

        error = "[同步]AssetBundleSyncLoader Load " + fileName + " with null result. please check the file is ok.";
        return null;
    }

    /// <summary>The cached engine bundle of the last load's name.</summary>
    public override EngineBundle? Require() => Cache().Get(fileName);

    public override void Stop()
    {
    }

    private static AssetBundleCollectorService Cache() =>
        Service.Get<AssetBundleCollectorService>()
        ?? throw new InvalidOperationException("Bundles are kept in the AssetBundleCollectorService service, and none is registered.");
}
