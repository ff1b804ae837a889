using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

public sealed partial class Downloader
{
    private const int RangeNotSatisfiable = 416;

    /// <summary>
    /// The resumable download of one large file: appends to whatever part of it is on disk,
    /// asking <see cref="UrlInfo.url"/> for the rest. A file already complete ends at once with
    /// <see cref="State.E_DOWNLOAD_FINISHED"/>; a failed request (or a transfer that stalls)
    /// logs, sets <see cref="State.E_DOWNLOAD_ERROR"/> and deletes the part, so the next try
    /// starts from byte 0; a download that completed leaves <see cref="State.E_DOWNLOADING"/>.
    /// </summary>
    public IEnumerator DownLoadHTTPFileContinue(UrlInfo urlInfo)
    {
        ArgumentNullException.ThrowIfNull(urlInfo);
        currentTargetFileLength = urlInfo.fileSize;
        state = State.E_DOWNLOADING;
        var path = urlInfo.localPath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        long localLength = 0;
        if (File.Exists(path))
        {
            localLength = new FileInfo(path).Length;
        }
        else
        {
            File.Create(path).Dispose();
        }

        if (urlInfo.fileSize > 0 && urlInfo.fileSize == localLength)
        {
            receivedLength += localLength;
            state = State.E_DOWNLOAD_FINISHED;
            yield break;
        }

        using var request = WebRequest.Get(urlInfo.url);
        var handler = new DownloadHandlerFileRange(path, localLength, urlInfo.fileSize, request);
        request.DownloadHandler = handler;
        request.Send();
        var watch = new TransferWatch(request, InactivityTimeout, LowSpeedLimit);
        long counted = 0;
        while (true)
        {
            watch.Poll();
            if (request.IsDone)
            {
                break;
            }

            if (currentTargetFileLength == 0 && handler.TotalFileSize >= 1)
            {
                currentTargetFileLength = handler.TotalFileSize;
            }

            receivedLength += handler.CurFileSize - counted;
            counted = handler.CurFileSize;
            yield return null;
        }

        var error = Failure(request, handler, localLength, urlInfo.fileSize);
        if (error is not null)
        {
            AssetLogger.LogError("Download exception:" + error, "NET");
            state = State.E_DOWNLOAD_ERROR;
            handler.Dispose();
            receivedLength -= counted;
            File.Delete(path);
            RangeValidator.Delete(path);
            yield break;
        }

        if (currentTargetFileLength == 0 && handler.TotalFileSize >= 1)
        {
            currentTargetFileLength = handler.TotalFileSize;
        }

        receivedLength += handler.CurFileSize - counted;
        RangeValidator.Delete(path);
    }

    /// <summary>
    /// Why the ended request did not complete the file, or none. A 416 to the range of a file
    /// that the server says is whole at its present length completes it; a body shorter than
    /// announced never does.
    /// </summary>
    private static string? Failure(WebRequest request, DownloadHandlerFileRange handler, long localLength, long expected)
    {
        if (request.ResponseCode == RangeNotSatisfiable && localLength > 0)
        {
            var whole = request.GetResponseHeader("Content-Range") == "bytes */" + localLength.ToString(CultureInfo.InvariantCulture);
            return whole && (expected <= 0 || expected == localLength) ? null : request.Error;
        }

        if (request.Result != WebRequestResult.Success)
        {
            return handler.RefusedBecause is { } refused ? request.Error + ": " + refused : request.Error;
        }

        return handler.IsComplete ? null : "the body ended at " + handler.CurFileSize.ToString(CultureInfo.InvariantCulture) + " of " + handler.TotalFileSize.ToString(CultureInfo.InvariantCulture) + " bytes";
    }
}
