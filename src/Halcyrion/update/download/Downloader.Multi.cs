using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.AssetManager.Assets;

namespace Halcyrion.Update;

public sealed partial class Downloader
{
    private const int LastAttempt = 3;

    /// <summary>
    /// The batch download: every file of <paramref name="urlInfoList"/> is requested at once;
    /// each gets up to four attempts alternating its two addresses, and a file whose content
    /// differs from its CRC-32 counts as failed. The fourth failure of any file ends the batch
    /// with <see cref="State.E_DOWNLOAD_ERROR"/> and aborts the files not yet finished; a batch
    /// that ended well leaves <see cref="State.E_DOWNLOADING"/>. One pass per frame.
    /// </summary>
    public IEnumerator DownLoadHTTPFileMulti(List<UrlInfo> urlInfoList)
    {
        ArgumentNullException.ThrowIfNull(urlInfoList);
        var target = urlInfoList.Sum(static u => u.fileSize);
        currentTargetFileLength = target;
        state = State.E_DOWNLOADING;
        while (true)
        {
            var allFinished = true;
            foreach (var info in urlInfoList)
            {
                info.StartDownload();
                if (!info.isDownloadDone())
                {
                    receivedLength += info.readCurrentDownloadSize();
                    allFinished = false;
                }
                else if (info.isDownloadError() || info.isDownloadCrcError())
                {
                    AssetLogger.LogError("Download exception:" + info.getDownloadError(), "NET");
                    if (info.DownloadTimes >= LastAttempt)
                    {
                        GiveUp(urlInfoList, target);
                        yield break;
                    }

                    receivedLength -= info.getCurrentDownloadedSize();
                    info.TryDownloadAgain();
                    allFinished = false;
                }
                else
                {
                    receivedLength += info.readCurrentDownloadSize();
                    info.SetDownloadOK();
                }
            }

            if (allFinished)
            {
                LogBatchEnd(urlInfoList, target);
                yield break;
            }

            yield return null;
        }
    }

    private void GiveUp(List<UrlInfo> urlInfoList, long target)
    {
        state = State.E_DOWNLOAD_ERROR;
        foreach (var info in urlInfoList)
        {
            if (info.isDownloadOK())
            {
                continue;
            }

            // Ending an attempt removes its part file: a file that never passed its check leaves
            // nothing under its name, and what stood there before stays as it was.
            info.AbortDownload();
            receivedLength -= info.getCurrentDownloadedSize();
        }

        LogBatchEnd(urlInfoList, target);
    }

    private void LogBatchEnd(List<UrlInfo> urlInfoList, long target) =>
        AssetLogger.Log(
            LogColor.Cyan,
            "finished：forcequit=" + (mStaForceToQuit ? "True" : "False") + ", target size=" + target.ToString(CultureInfo.InvariantCulture) + "\n"
            + urlInfoList.ToArrayString(),
            "Net");
}
