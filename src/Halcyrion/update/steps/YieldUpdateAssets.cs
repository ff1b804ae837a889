// update/steps/: the hot update's yield steps (package size, resource comparison and batches, package download) and their thread-pool jobs.
// Uses the engine, foundation/, assets/ and update/download/; used by the update check and the update run.
using System.Collections;
using System.Globalization;
using System.Reactive.Linq;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Update;

/// <summary>
/// The resource update's step: compares the server's package manifest with the downloaded and
/// the in-package ones, deletes downloaded files that are stale or damaged, chooses the bundles
/// to download (<see cref="StartInit"/>, ends with <see cref="isInit"/>), then downloads them
/// in batches of 20 (<see cref="StartUpdate"/>), reporting progress while it is waited on.
/// Its routines run on its own hidden host; hashing runs on the thread pool.
/// </summary>
public sealed partial class YieldUpdateAssets : YieldStep
{
    private const int BatchSize = 20;

    /// <summary>Progress report during the download: fraction received and a text such as "(12.3/40.0mb)".</summary>
    public Action<float, string>? actUpdate;

    public PackageManifest appManifest;

    /// <summary>The downloaded manifest, or <see cref="appManifest"/> itself when nothing was downloaded yet.</summary>
    public PackageManifest localManifest;

    public PackageManifest serverManifest;

    /// <summary>Bundles to download: server entries, none twice.</summary>
    public List<PackageAsset> updateAssets = new();

    /// <summary>The download queue built from <see cref="updateAssets"/>; batches are taken from its front.</summary>
    public List<Downloader.UrlInfo> urlInfos = new();

    public Downloader downloader = new();

    public string xiazaidizhi;

    public string xiazaidizhi2;

    /// <summary>Bytes per megabyte in the progress text.</summary>
    public float seed = 1048576f;

    public ApplicationLife appLife;

    /// <summary>When set, the batch loop ends before its next batch.</summary>
    public bool forceQuit;

    /// <summary>The comparison has finished.</summary>
    public bool isInit;

    /// <summary>Total bytes to download.</summary>
    public long updateSize;

    // Keeps "no entry twice" cheap on manifests of many bundles; guarded with updateAssets.
    private readonly HashSet<PackageAsset> _chosen = new(ReferenceEqualityComparer.Instance);

    public YieldUpdateAssets(
        Action<float, string>? actUpdate,
        PackageManifest appManifest,
        PackageManifest? downloadedManifest,
        PackageManifest serverManifest,
        string xiazaidizhi,
        string? xiazaidizhi2)
    {
        this.actUpdate = actUpdate;
        this.appManifest = appManifest ?? throw new ArgumentNullException(nameof(appManifest));
        this.serverManifest = serverManifest ?? throw new ArgumentNullException(nameof(serverManifest));
        this.xiazaidizhi = xiazaidizhi ?? throw new ArgumentNullException(nameof(xiazaidizhi));
        this.xiazaidizhi2 = xiazaidizhi2 ?? string.Empty;
        if (downloadedManifest is null)
        {
            localManifest = appManifest;
            AssetLogger.Log("本地packageManifest 和 app的PackageManifest一致", "Net");
        }
        else
        {
            localManifest = downloadedManifest;
        }

        appLife = ApplicationLife.Create();
    }

    /// <summary>Runs the comparison on the step's host; <see cref="isInit"/> is set when it has chosen.</summary>
    public void StartInit() => appLife.StartRoutine(ThreadInit());

    public List<PackageAsset> GetCurrentUpdateAssets() => updateAssets;

    /// <summary>The download queue is not empty.</summary>
    public bool CheckNeedUpdate() => urlInfos.Count > 0;

    /// <summary>Runs the batch download on the step's host.</summary>
    public void StartUpdate() => appLife.StartRoutine(ThreadWorker());

    public bool CheckIfSuccess() => downloader.state == Downloader.State.E_DOWNLOAD_FINISHED;

    /// <summary>Polled once per frame while the download runs: reports progress, and ends the wait once it finished or failed.</summary>
    public override bool KeepWaiting
    {
        get
        {
            switch (downloader.state)
            {
                case Downloader.State.E_DOWNLOADING:
                    actUpdate?.Invoke(downloader.totalLength == 0 ? 0f : (float)downloader.receivedLength / downloader.totalLength, ProgressText());
                    return true;
                case Downloader.State.E_DOWNLOAD_ERROR:
                    return false;
                case Downloader.State.E_DOWNLOAD_FINISHED:
                    AssetLogger.Log("Update Download finished.", "Net");
                    return false;
                default:
                    AssetLogger.Log("download state = " + downloader.state, "Net");
                    return true;
            }
        }
    }

    /// <summary>"(received/total mb)" with one decimal each; "" while there is nothing to download.</summary>
    internal string ProgressText()
    {
        if (downloader.totalLength == 0)
        {
            return string.Empty;
        }

        var got = float.Parse((downloader.receivedLength / seed).ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return "(" + got.ToString("0.0", CultureInfo.InvariantCulture) + "/" + downloader.totalMB.ToString("0.0", CultureInfo.InvariantCulture) + "mb)";
    }

    /// <summary>Downloads the queue 20 files at a time, one frame apart; a failed batch ends it with the rest unrequested.</summary>
    private IEnumerator ThreadWorker()
    {
        downloader.state = Downloader.State.E_DOWNLOADING;
        while (urlInfos.Count > 0)
        {
            if (!appLife.isAlive || forceQuit)
            {
                yield break;
            }

            yield return null;
            var count = Math.Min(BatchSize, urlInfos.Count);
            var batch = urlInfos.GetRange(0, count);
            urlInfos.RemoveRange(0, count);
            var done = false;
            var failed = false;
            using (PlayerObservable.FromRoutine(() => downloader.DownLoadHTTPFileMulti(batch), appLife)
                .Subscribe(static _ => { }, _ => (failed, done) = (true, true), () => done = true))
            {
                while (!done)
                {
                    yield return null;
                }
            }

            if (failed || downloader.state == Downloader.State.E_DOWNLOAD_ERROR)
            {
                downloader.state = Downloader.State.E_DOWNLOAD_ERROR;
                yield break;
            }
        }

        downloader.state = Downloader.State.E_DOWNLOAD_FINISHED;
    }

    /// <summary>Adds a server entry to the bundles to download unless it is there already.</summary>
    private void Choose(PackageAsset server)
    {
        lock (updateAssets)
        {
            if (_chosen.Add(server))
            {
                updateAssets.Add(server);
            }
        }
    }
}
