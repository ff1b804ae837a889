using System.Collections;
using System.Globalization;
using System.Reactive.Disposables;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    // The running preload and its download; a new start or a cancel ends them and leaves it usable.
    private readonly CompositeDisposable preload_stream_bundle_disposables = new();
    private int current_preload_stream_index;

    /// <summary>
    /// Fetches the first <paramref name="preToIndex"/> streamed bundles of the asset manifest one
    /// after the other, cancelling a preload already running; <paramref name="process_callback"/>
    /// hears "done/total" after each. A failed download ends the preload.
    /// </summary>
    public void StartPreloadStreamBundle(Action<string>? process_callback, int preToIndex)
    {
        preload_stream_bundle_disposables.Clear();
        current_preload_stream_index = 0;
        preload_stream_bundle_disposables.Add(PlayerObservable.FromRoutine(() => IEPreloadAllStreamBundle(process_callback, preToIndex), this)
            .Subscribe(
                static _ => { },
                static _ => { },
                () => AssetLogger.Log("异步下载流式资源完毕！ " + preToIndex.ToString(CultureInfo.InvariantCulture), "asset")));
    }

    /// <summary>Stops the running preload and its download; no callback and no end line follow.</summary>
    public void CanclePreloadAllStreamBundle() => preload_stream_bundle_disposables.Clear();

    private IEnumerator IEPreloadAllStreamBundle(Action<string>? process_callback, int preToIndex)
    {
        // Without a manifest there is no list of streamed bundles: nothing to fetch.
        var names = manifest?.GetStreamAssetCollector()?.bundleNames ?? [];
        var total = Math.Min(names.Length, preToIndex);
        var totalText = total.ToString(CultureInfo.InvariantCulture);
        for (var i = current_preload_stream_index; i < total; i++)
        {
            current_preload_stream_index++;
            var name = names[i];
            var done = false;
            var failed = false;
            preload_stream_bundle_disposables.Add(PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle(name, null), this)
                .Subscribe(
                    static _ => { },
                    error =>
                    {
                        AssetLogger.LogError("running 异步下载 stream bundle:" + name + "出错。。\n" + error.Message, "asset");
                        failed = true;
                        done = true;
                    },
                    () =>
                    {
                        process_callback?.Invoke(current_preload_stream_index.ToString(CultureInfo.InvariantCulture) + "/" + totalText);
                        done = true;
                    }));
            while (!done)
            {
                yield return null;
            }

            if (failed)
            {
                yield break;
            }
        }
    }
}
