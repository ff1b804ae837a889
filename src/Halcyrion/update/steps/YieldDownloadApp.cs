/*
 * Fetches one package file through a Downloader whose state links two sides: the routine begun by
 * StartDownload writes it, and the per-frame KeepWaiting reads it to decide whether to go on.
 * StartDownload must be called, or the wait does not end. Read error only after the wait, since
 * both sides write it.
 */
using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Reactive;

namespace Halcyrion.Update;

/// <summary>
/// Downloads the new application package with resume into the "kvq" folder; polled once per
/// frame, it reports progress in MiB while the download runs. <see cref="error"/> stays "" when
/// the package arrived whole.
/// </summary>
public sealed class YieldDownloadApp : YieldStep
{
    private const float BytesPerMiB = 1048576f;

    public string error = string.Empty;

    public Downloader downloader;

    public Downloader.UrlInfo url;

    public long fileSize;

    public float totalMB;

    public float seed = BytesPerMiB;

    public string serverDownloadFileURL;

    public string localPath;

    /// <summary>Receives the progress (0 to 1) and its text, such as "(12.34/40mb)"; may be none.</summary>
    public Action<float, string>? actUpdate;

    public ApplicationLife appLife;

    private bool _done;

    public YieldDownloadApp(string address, string fileName, long size)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(fileName);
        downloader = new Downloader();
        serverDownloadFileURL = address;
        localPath = AssetPath.SDExternalPath + fileName;
        fileSize = size;
        totalMB = Megabytes(size);
        url = Downloader.UrlInfo.create(address, localPath, size, string.Empty, 0);
        appLife = ApplicationLife.Create();
        // Set before the routine runs, so a poll made ahead of StartDownload keeps waiting instead
        // of falling into the default case of KeepWaiting, which ends in an error.
        downloader.state = Downloader.State.E_DOWNLOADING;
    }

    public override bool KeepWaiting
    {
        get
        {
            switch (downloader.state)
            {
                case Downloader.State.E_DOWNLOAD_FINISHED:
                    return false;
                case Downloader.State.E_DOWNLOADING:
                    ReportProgress();
                    return true;
                default:
                    // Replaces whatever Download() left in error, so the caller sees the state and
                    // the address.
                    error = downloader.state + "\nthis.serverManifestUrl = " + serverDownloadFileURL;
                    return false;
            }
        }
    }

    /// <summary>Starts the download on the step's host.</summary>
    public void StartDownload() => appLife.StartRoutine(Download());

    private IEnumerator Download()
    {
        downloader.state = Downloader.State.E_DOWNLOADING;
        _done = false;
        using var run = PlayerObservable.FromRoutine(() => downloader.DownLoadHTTPFileContinue(url), appLife).Subscribe(
            static _ => { },
            exception =>
            {
                error = exception.Message;
                _done = true;
            },
            () => _done = true);
        while (!_done)
        {
            yield return null;
        }

        if (error.Length != 0)
        {
            // The exception's own message survives only in this log, because the general failure
            // text overwrites it below.
            EngineLog.Error(error);
            downloader.state = Downloader.State.E_DOWNLOAD_ERROR;
        }

        if (downloader.state == Downloader.State.E_DOWNLOAD_ERROR)
        {
            error = "下载失败!";
        }
        else
        {
            downloader.state = Downloader.State.E_DOWNLOAD_FINISHED;
        }
    }

    private void ReportProgress()
    {
        var got = Megabytes(downloader.receivedLength);
        // An announced size of 0, or one that rounds to 0.00, gives way to the length the
        // downloader has learned.
        if (totalMB == 0f && downloader.currentTargetFileLength > 0)
        {
            totalMB = Megabytes(downloader.currentTargetFileLength);
        }

        if (actUpdate is null)
        {
            return;
        }

        // 10 of 40 MiB gives 0.25; an unknown total gives 0 instead of dividing by zero.
        var progress = totalMB > 0f ? Math.Clamp(got / totalMB, 0f, 1f) : 0f;
        actUpdate(progress, "(" + got.ToString(CultureInfo.InvariantCulture) + "/" + totalMB.ToString(CultureInfo.InvariantCulture) + "mb)");
    }

    /// <summary>
    /// Rounds to two decimals by way of text: 1572864 bytes become "1.50", then 1.5. Both
    /// conversions use the invariant culture, so the decimal point parses on any system.
    /// </summary>
    private static float Megabytes(long bytes) =>
        float.Parse((bytes / BytesPerMiB).ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
