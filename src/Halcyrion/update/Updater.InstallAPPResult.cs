namespace Halcyrion.Update;

public sealed partial class Updater
{
    /// <summary>How an application-package update ended.</summary>
    public enum InstallAPPResult
    {
        /// <summary>There is no usable application address.</summary>
        URLNotExist = 0,

        /// <summary>The package could not be downloaded whole, or the installer never started.</summary>
        DownloadError = 1,

        /// <summary>Defined, never answered.</summary>
        CRCNotRight = 2,

        /// <summary>The installer was started, or the address was opened in the browser; the application quits a quarter second later.</summary>
        Finished = 3,
    }
}
