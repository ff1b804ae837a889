using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.Update;

public sealed partial class Downloader
{
    /// <summary>
    /// One file of a download: where it comes from (a first and a second address), where it goes,
    /// its size and CRC-32, and the state of its current attempt. An attempt writes a part file
    /// beside <see cref="localPath"/> that takes the final name only once its CRC-32 has passed,
    /// so a failed attempt never leaves bad bytes where the loaders look.
    /// </summary>
    public sealed class UrlInfo
    {
        /// <summary>Expected length in bytes; 0 when none was given.</summary>
        public long fileSize;

        /// <summary>Expected CRC-32 of the whole file; 0 = do not check; set to 0 once the check has passed.</summary>
        public uint fileCrc;

        public string url = string.Empty;

        /// <summary>Second address, used on alternate attempts; may be empty.</summary>
        public string url2 = string.Empty;

        /// <summary>Full path of the file on the device.</summary>
        public string localPath = string.Empty;

        private bool _isDownloading;
        private int _downloadTimes;
        private long _currentReadSize;
        private bool _downloadOK;
        private VerifiedDownload? _www;

        /// <summary>Failed attempts so far, 0 to 3.</summary>
        internal int DownloadTimes => _downloadTimes;

        public static UrlInfo create(string downloadUrl, string localFullPath, long fileLength, string? downloadUrl2, uint fileCrc) => new()
        {
            url = downloadUrl ?? throw new ArgumentNullException(nameof(downloadUrl)),
            localPath = localFullPath ?? throw new ArgumentNullException(nameof(localFullPath)),
            fileSize = fileLength,
            url2 = downloadUrl2 ?? string.Empty,
            fileCrc = fileCrc,
        };

        /// <summary>Starts the current attempt from its address unless it has started already.</summary>
        public void StartDownload()
        {
            if (_isDownloading)
            {
                return;
            }

            var attempt = VerifiedDownload.ToFile(getCurrentDownloadUrl(), localPath, fileCrc == 0 ? null : fileCrc, viaPartFile: true);
            attempt.InactivityTimeout = InactivityTimeout;
            attempt.LowSpeedLimit = LowSpeedLimit;
            attempt.Send();
            _www = attempt;
            _isDownloading = true;
        }

        /// <summary><see cref="url2"/> on odd attempts when it is set, else <see cref="url"/>.</summary>
        public string getCurrentDownloadUrl() => VerifiedDownload.Address(_downloadTimes, url, url2);

        /// <summary>Bytes of the current attempt received since the last call.</summary>
        public long readCurrentDownloadSize()
        {
            var received = (long)(_www?.DownloadedBytes ?? 0);
            var delta = received - _currentReadSize;
            _currentReadSize = received;
            return delta;
        }

        /// <summary>The attempt has ended: the file was checked and, when good, is in place. Advances the attempt.</summary>
        public bool isDownloadDone() => _www is not null && _www.Poll();

        /// <summary>The ended attempt failed on the network or with an HTTP error.</summary>
        public bool isDownloadError() => _www is { IsDone: true, RequestError: not null };

        /// <summary>True when the arrived content differs from <see cref="fileCrc"/>; a passed check clears <see cref="fileCrc"/>.</summary>
        public bool isDownloadCrcError()
        {
            if (fileCrc == 0)
            {
                return false;
            }

            if (_www is null || _www.CrcMismatch)
            {
                return true;
            }

            fileCrc = 0;
            return false;
        }

        /// <summary>Drops the current attempt (aborting it and removing its part file).</summary>
        public void ResetDownload()
        {
            _isDownloading = false;
            _www?.Dispose();
            _www = null;
            _currentReadSize = 0;
        }

        public string getDownloadError() => _www?.RequestError ?? string.Empty;

        public long getCurrentDownloadedSize() => _currentReadSize;

        /// <summary>Another attempt, unless four have been made.</summary>
        public bool TryDownloadAgain()
        {
            if (_downloadTimes > 2)
            {
                return false;
            }

            _downloadTimes++;
            ResetDownload();
            return true;
        }

        public void AbortDownload() => _www?.Dispose();

        public void SetDownloadOK() => _downloadOK = true;

        public bool isDownloadOK() => _downloadOK;

        public override string ToString() =>
            "url=[" + url + "]length=[" + fileSize.ToString(CultureInfo.InvariantCulture) + "]localPath=[" + localPath + "]url2=[" + url2 + "]";
    }
}
