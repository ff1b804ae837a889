using System.Globalization;

namespace Halcyrion.Core;

/// <summary>
/// Keeps the log folder bounded. Log files created more than a day ago are deleted, oldest
/// first, while more than ten remain; and however young they are, never more than
/// <see cref="MaxFiles"/> files are kept with the new session's. A file's creation time is the
/// time in its name, which the writer chose itself: file-system times move with copies and
/// are missing on some systems. A file dated more than a day ahead of now was written under a
/// wrong clock (or the clock is wrong now); its age means nothing, so it counts as stale and
/// as the oldest, and cannot pin the folder open. Files not named by the writer are left alone.
/// </summary>
internal static class LogFileRetention
{
    internal const int KeepAtLeast = 10;
    internal const int MaxFiles = 30;

    private static readonly TimeSpan MaxAge = TimeSpan.FromDays(1);

    /// <summary>Deletes what the bounds allow, never <paramref name="sessionFile"/>; <paramref name="now"/> is local time.</summary>
    public static void Prune(string folder, string sessionFile, DateTime now)
    {
        var files = new List<(DateTime Created, string Path, bool Stale)>();
        foreach (var path in Directory.EnumerateFiles(folder, "*" + LogFileWriter.FileExtension))
        {
            if (string.Equals(Path.GetFullPath(path), Path.GetFullPath(sessionFile), StringComparison.Ordinal)
                || !DateTime.TryParseExact(
                    Path.GetFileNameWithoutExtension(path),
                    LogFileWriter.FileNameFormat,
                    CultureInfo.InvariantCulture,
                    DateTimeStyles.None,
                    out var created))
            {
                continue;
            }

            var fromTheFuture = created > now + MaxAge;
            files.Add((fromTheFuture ? DateTime.MinValue : created, path, fromTheFuture || created < now - MaxAge));
        }

        files.Sort(static (a, b) => a.Created != b.Created ? a.Created.CompareTo(b.Created) : string.CompareOrdinal(a.Path, b.Path));
        var remaining = files.Count;
        foreach (var (_, path, stale) in files)
        {
            // Oldest first: once a file is neither over the cap nor stale, every later one is younger.
            var overCap = remaining >= MaxFiles;
            if (!overCap && !(stale && remaining > KeepAtLeast))
            {
                break;
            }

            try
            {
                File.Delete(path);
                remaining--;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Kept for the next session to try again; the others may still go.
            }
        }
    }
}
