using System.Reactive.Linq;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// One asynchronous load of one engine bundle: a streamed bundle is first fetched from the
/// content server, then the engine's request starts from the download folder or the package.
/// The result is kept in the engine-bundle cache service; <see cref="Require"/> reads it there.
/// </summary>
internal sealed class AssetBundleAsyncLoader : AssetLoader<EngineBundle>
{
    // A failed download round is run again after a pause that starts here and doubles up to the
    // limit, so a server that is down is not asked again and again while it recovers.
    private static readonly TimeSpan DownloadRetryDelay = TimeSpan.FromSeconds(0.2);
    private static readonly TimeSpan DownloadRetryDelayLimit = TimeSpan.FromSeconds(30);

    private readonly ILoader<BundleLoadRequest>[] loaders = [DownloadAssetBundleAsync.Instance, AppAssetBundleAsync.Instance];
    private BundleLoadRequest? abcr;
    private bool _stop;
    private bool _isDone;
    private string loadFileName = string.Empty;
    private IDisposable? downloadDis;
    private int _failedRounds;

    /// <summary>Whether the load has finished: stopped, done, or the engine's request has ended. Only a read.</summary>
    public override bool isDone => _stop || _isDone || abcr is { IsDone: true };

    /// <summary>Starts the load; always answers none, the result is read through <see cref="Require"/> once done.</summary>
    public override EngineBundle? Load(string? fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        loadFileName = fileName;
        if (!Assets.AssetManager.Instance.CheckBundleSourceNameIsStream(fileName))
        {
            StartAsyncLoad();
            return null;
        }

        Download(fileName);
        return null;
    }

    // Apart from Load, so that a bundle that is not streamed does not pay for this closure.
    private void Download(string fileName)
    {
        downloadDis?.Dispose();
        downloadDis = PlayerObservable.FromRoutine(() => LoaderService.DownLoadStreamBundle(fileName, Receive))
            .Subscribe(
                static _ => { },
                error =>
                {
                    EngineLog.Error("异步加载需要下载stream出错 " + fileName + " 重试，Error:\n" + error);
                    _failedRounds++;
                    if (_failedRounds >= Math.Max(1, LoaderService.StreamDownloadRounds))
                    {
                        // The load ends without its bundle; the caller judges by the bundle's state.
                        EngineLog.Error("stream bundle " + fileName + " gave up after " + _failedRounds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " download rounds");
                        _isDone = true;
                        return;
                    }

                    var delay = DownloadRetryDelay * Math.Pow(2, _failedRounds - 1);
                    downloadDis = Observable.Timer(delay < DownloadRetryDelayLimit ? delay : DownloadRetryDelayLimit, PlayerScheduler.MainThread).Subscribe(_ =>
                    {
                        if (!_stop)
                        {
                            Load(fileName);
                        }
                    });
                },
                StartAsyncLoad);
    }

    public void StartAsyncLoad()
    {
        if (isDone)
        {
            return;
        }

        var cache = Service.Get<AssetBundleCollectorService>();
        if (cache is null || cache.Get(loadFileName) is not null)
        {
            _isDone = true;
            return;
        }

        foreach (var loader in loaders)
        {
            if (loader.Load(loadFileName) is { } request)
            {
                abcr = request;
                return;
            }
        }

        error = "[异步]BundleAsyncLoader Load " + loadFileName + " with null request. please check the file is ok.";
        _isDone = true;
    }

    /// <summary>
    /// Takes the engine's answer once its request has ended: the load is done and the engine
    /// bundle kept in the cache service. Called once per frame by the load's tick.
    /// </summary>
    internal void Advance()
    {
        if (_stop || _isDone || abcr is not { IsDone: true } request)
        {
            return;
        }

        _isDone = true;
        if (request.Bundle is { } engineBundle)
        {
            Service.Get<AssetBundleCollectorService>()?.Cach(loadFileName, engineBundle);
        }
    }

    /// <summary>Makes the loader report done at once; an engine request still running releases its bundle when it finishes.</summary>
    public override void Stop()
    {
        _stop = true;
        downloadDis?.Dispose();
        downloadDis = null;
        var request = abcr;
        if (request is null || _isDone)
        {
            return;
        }

        PlayerObservable.EveryUpdateUntil(request, static request => request.IsDone)
            .Subscribe(_ => request.Bundle?.Unload(true));
    }

    /// <summary>None while not done; then the engine bundle the cache service holds for the bundle's name.</summary>
    public override EngineBundle? Require() => _isDone ? Service.Get<AssetBundleCollectorService>()?.Get(loadFileName) : null;

    private void Receive(EngineBundle? ab)
    {
        if (ab is not null)
        {
            Service.Get<AssetBundleCollectorService>()?.Cach(loadFileName, ab);
            _isDone = true;
        }
    }
}
