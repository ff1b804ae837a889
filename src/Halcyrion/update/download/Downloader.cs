// update/download/: the hot update's HTTP downloader — the batch and resumable routines, their file records, the range handler and its validator, and the host of the yield steps.
// Uses the engine and foundation/ (the verified-download core and the stall watch it shares with the resumable download); used by the update check, the resource update and the application-package update.
using System.Globalization;

namespace Halcyrion.Update;

/// <summary>
/// Moves files from the content server into the device's file system for the hot update: the
/// batch download (<see cref="DownLoadHTTPFileMulti"/>) and the resumable download
/// (<see cref="DownLoadHTTPFileContinue"/>), step-per-frame routines whose state and byte
/// counts the caller reads every frame. Main thread only.
/// </summary>
public sealed partial class Downloader
{
    private const float BytesPerMiB = 1048576f;

    /// <summary>The process-wide network settings have been applied.</summary>
    public static bool isInit;

    public State state = State.E_IDLE;

    /// <summary>Bytes the running routine expects: the batch's sum, or the single file's size (the server's while that is 0).</summary>
    public long currentTargetFileLength;

    /// <summary>Sum of the sizes of the whole download list.</summary>
    public long totalLength;

    /// <summary><see cref="totalLength"/> in MiB, two decimals.</summary>
    public float totalMB;

    /// <summary>Bytes received and counted so far, over every routine run on this object.</summary>
    public long receivedLength;

    /// <summary>Printed in a batch's final log line.</summary>
    public bool mStaForceToQuit;

    public Downloader()
    {
        // The engine's one HTTP client carries the protocol versions (TLS 1.2 and later) and the
        // standard certificate validation; nothing in the process may loosen them, so the first
        // downloader only records that they are in force.
        isInit = true;
    }

    /// <summary>
    /// Seconds of real time a transfer may go without receiving a byte, and the period over
    /// which <see cref="LowSpeedLimit"/> is measured, before its attempt counts as failed; 0 for no watch.
    /// </summary>
    public static float InactivityTimeout { get; set; } = 30f;

    /// <summary>Bytes per second below which a transfer counts as stalled over that period; 0 for no limit.</summary>
    public static long LowSpeedLimit { get; set; } = 1024;

    /// <summary>Sums the list's sizes into <see cref="totalLength"/> and <see cref="totalMB"/>; 0 for no list.</summary>
    public long CalculateTotalSize(List<UrlInfo>? list)
    {
        totalLength = list?.Sum(static u => u.fileSize) ?? 0;
        totalMB = float.Parse((totalLength / BytesPerMiB).ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return totalLength;
    }
}
