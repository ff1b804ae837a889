using System.Globalization;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Update;

/// <summary>
/// The hashing half of the resource comparison: the downloaded files that need reading are
/// hashed on the thread pool, one job per file, and those whose CRC is not the server's are
/// deleted and listed for download again. The folder's file names and the check-time stamp are
/// fixed before the first job is queued; jobs only read them. Everything a job needs that
/// belongs to the main thread (paths, the player) is taken before it is queued.
/// </summary>
internal sealed class DownloadedFileCheck
{
    private readonly string _folder;
    private readonly HashSet<uint> _present;
    private readonly List<PackageAsset> _crcFailures = new();
    private int _jobs;

    public DownloadedFileCheck(string folder, DateTime stamp)
    {
        _folder = folder;
        Stamp = stamp;
        _present = new HashSet<uint>();
        if (Directory.Exists(folder))
        {
            foreach (var path in Directory.EnumerateFiles(folder))
            {
                if (BundleNameOf(Path.GetFileName(path.AsSpan())) is { } nameCrc)
                {
                    _present.Add(nameCrc);
                }
            }
        }
    }

    /// <summary>Downloaded files last written at or before this time are trusted without hashing.</summary>
    public DateTime Stamp { get; }

    /// <summary>Jobs queued and not yet ended; polled by the main thread once per frame.</summary>
    public int Outstanding => Volatile.Read(ref _jobs);

    public static string FileName(uint nameCrc) => nameCrc.ToString(CultureInfo.InvariantCulture) + AssetPath.ASSETBUNDLE_SUFFIX;

    public string PathOf(uint nameCrc) => _folder + FileName(nameCrc);

    /// <summary>The folder held the bundle's file when the comparison started.</summary>
    public bool IsPresent(uint nameCrc) => _present.Contains(nameCrc);

    /// <summary>The server entries whose downloaded copy failed its check; read once no job is outstanding.</summary>
    public IReadOnlyList<PackageAsset> CrcFailures => _crcFailures;

    /// <summary>
    /// The name hash a bundle file is named by: its decimal form exactly (no sign, no leading
    /// zero) followed by ".ab"; none for any other file. Keeps the per-bundle lookups free of
    /// string building on manifests of many bundles.
    /// </summary>
    internal static uint? BundleNameOf(ReadOnlySpan<char> fileName)
    {
        if (!fileName.EndsWith(AssetPath.ASSETBUNDLE_SUFFIX, StringComparison.Ordinal))
        {
            return null;
        }

        var digits = fileName[..^AssetPath.ASSETBUNDLE_SUFFIX.Length];
        if (digits.Length == 0 || (digits[0] == '0' && digits.Length > 1)
            || !uint.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var nameCrc))
        {
            return null;
        }

        return nameCrc;
    }

    public void AddCrcFailure(PackageAsset server)
    {
        lock (_crcFailures)
        {
            _crcFailures.Add(server);
        }
    }

    /// <summary>
    /// Hashes the present file of <paramref name="server"/> on the thread pool; with
    /// <paramref name="trustUpToStamp"/> a file last written at or before the stamp is trusted
    /// unread. A copy with the server's CRC is kept; otherwise <paramref name="whenDifferent"/> is logged (unless the
    /// package serves the bundle, then <paramref name="whenAppServes"/>), the file is deleted, and,
    /// unless the package serves it, the entry is listed for download again.
    /// </summary>
    public void QueueHash(PackageAsset server, bool trustUpToStamp, bool appServes, string whenDifferent, string? whenAppServes = null)
    {
        var job = new HashJob(this, server, PathOf(server.nameCrc), trustUpToStamp, appServes, whenDifferent, whenAppServes);
        Interlocked.Increment(ref _jobs);
        ThreadPool.UnsafeQueueUserWorkItem(static j => j.Check.Hash(j), job, preferLocal: false);
    }

    private void Hash(HashJob job)
    {
        var (_, server, path, trustUpToStamp, appServes, whenDifferent, whenAppServes) = job;

        // An exception escaping a thread-pool job would end the process, and a job that never
        // lowers the count would hold the comparison for ever: both are caught here.
        try
        {
            if (trustUpToStamp && File.GetLastWriteTime(path) <= Stamp)
            {
                return;
            }

            if (Crc32.GetFileCRC32(path) == server.fileCrc)
            {
                return;
            }

            if (appServes && whenAppServes is not null)
            {
                AssetLogger.LogWarning(whenAppServes, "Net");
                TryDelete(path);
                return;
            }

            AssetLogger.LogWarning(whenDifferent, "Net");
            TryDelete(path);
            AddCrcFailure(server);
        }
        catch (Exception exception)
        {
            // A file that cannot be read cannot be vouched for: it goes, and is fetched again
            // unless the package serves the bundle.
            AssetLogger.LogError("crc check of " + path + " failed: " + exception.Message, "Net");
            TryDelete(path);
            if (!appServes || whenAppServes is null)
            {
                AddCrcFailure(server);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _jobs);
        }
    }

    /// <summary>Deletes a downloaded file; one already gone, or one that cannot be deleted, is no error.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            AssetLogger.LogWarning("could not delete " + path + ": " + exception.Message, "Net");
        }
    }

    private sealed record HashJob(
        DownloadedFileCheck Check, PackageAsset Server, string Path, bool TrustUpToStamp, bool AppServes, string WhenDifferent, string? WhenAppServes);
}
