using System.Reactive;
using System.Reactive.Linq;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The loader service's asynchronous side. Until bundles load as polled engine requests it
/// loads through the synchronous loader: a list has loaded, and its stream has completed, by
/// the time the caller holds the stream, and an asset reaches its callback before the call
/// returns. Callers wait on the streams and deliver on the main thread all the same, so they
/// answer on a later frame either way.
/// </summary>
internal sealed class BundleAsync
{
    private readonly BundleSync _bundleSync;

    public BundleAsync(BundleSync bundleSync)
    {
        _bundleSync = bundleSync;
    }

    /// <summary>Loads the list; the stream completes, without a value, whether or not its bundles loaded.</summary>
    public IObservable<Unit> LoadBundles(List<Bundle> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        if (bundles.Count > 0)
        {
            _bundleSync.LoadBundles(bundles);
        }

        return Observable.Empty<Unit>();
    }

    /// <summary>Loads one asset of a loaded bundle for <paramref name="callback"/>; none when the bundle has no engine bundle.</summary>
    public void LoadAsset(Bundle bundle, string assetBuildPath, Action<AssetObject?>? callback)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!EngineAsset.Alive(bundle.assetBundle))
        {
            callback?.Invoke(null);
            return;
        }

        var assetObject = _bundleSync.LoadAsset(bundle, assetBuildPath);
        callback?.Invoke(assetObject);
    }
}
