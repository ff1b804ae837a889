using System.Reactive;
using Halcyrion.AssetManager.Assets;

namespace Halcyrion.AssetManager.Loader;

public sealed partial class LoaderService
{
    /// <summary>Loads a list (dependencies first, target last) at once.</summary>
    public void LoadBundlesSync(List<Bundle> bundles) => bundleSync.LoadBundles(bundles);

    /// <summary>The asset object of a build path of a loaded bundle, its asset loaded at once; none without an engine bundle.</summary>
    public AssetObject? LoadAssetObject(Bundle bundle, string assetBuildPath) => bundleSync.LoadAsset(bundle, assetBuildPath);

    /// <summary>Loads one asset of a loaded bundle for <paramref name="callback"/>; none when the bundle has no engine bundle.</summary>
    public void LoadAssetObject(Bundle bundle, string assetBuildPath, Action<AssetObject?>? callback) =>
        bundleAsync.LoadAsset(bundle, assetBuildPath, callback);

    /// <summary>The number of asynchronous bundle loads in flight.</summary>
    public int GetBundleAsyncCount() => bundleAsync.currentLoadingCount.Value;

    /// <summary>
    /// Loads a list (dependencies first, target last) asynchronously. Requests whose lists end in
    /// the same target share the load while it is in flight. The stream completes, without a
    /// value, when the loads have ended, whether or not they went through: the caller looks at
    /// the bundles' state.
    /// </summary>
    public IObservable<Unit> LoadBundlesAsync(List<Bundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        if (bundles.Count == 0)
        {
            throw new ArgumentException("An asynchronous load needs at least its target bundle.", nameof(bundles));
        }

        var target = bundles[^1];
        if (obDictCached.TryGetValue(target, out var pending) && pending is not null)
        {
            return pending;
        }

        // The entry is let go just before the stream completes; a list that ended at once has let
        // it go already and must not be kept as pending.
        var stream = bundleAsync.LoadBundles(bundles, _endPending);
        if (!stream.IsCompleted)
        {
            obDictCached[target] = stream;
        }

        return stream;
    }
}
