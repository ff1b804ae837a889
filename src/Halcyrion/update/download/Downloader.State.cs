namespace Halcyrion.Update;

public sealed partial class Downloader
{
    public enum State
    {
        E_IDLE = 0,

        /// <summary>A routine runs; also the state after a batch that ended well and a resumable download that completed.</summary>
        E_DOWNLOADING = 1,
        E_DOWNLOAD_FINISHED = 2,
        E_DOWNLOAD_ERROR = 3,
    }
}
