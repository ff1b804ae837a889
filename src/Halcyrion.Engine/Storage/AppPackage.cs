using System.IO.Compression;

namespace Halcyrion.Engine.Storage;

/// <summary>
/// Reads files shipped inside the app package, by a path relative to the streaming-assets
/// folder: a plain folder on desktop, entries under "assets/" of the package zip on Android.
/// Also resolves absolute archive paths of the forms "jar:file://{zip}!/{entry}" and
/// "{zip}!{entry}", which is how Android paths into the package look.
/// </summary>
public sealed class AppPackage
{
    /// <summary>The scheme an engine puts in front of a path into the package zip.</summary>
    public const string ArchivePrefix = "jar:file://";

    /// <summary>What follows the zip's path in the streaming-assets path on Android.</summary>
    public const string AssetsFolderInArchive = "!/assets";

    private static readonly object ArchiveLock = new();
    private static readonly Dictionary<string, (ZipArchive Archive, DateTime WrittenUtc, long Length)> OpenArchives = new(StringComparer.Ordinal);

    private readonly ApplicationInfo _application;

    internal AppPackage(ApplicationInfo application)
    {
        _application = application;
    }

    /// <summary>Whether the package holds a file at this path relative to the streaming-assets folder.</summary>
    public bool Exists(string relativePath) => ExistsAt(ToFullPath(relativePath));

    /// <summary>The bytes of a packaged file, or null when the package has no such file.</summary>
    public byte[]? ReadAllBytes(string relativePath) => ReadAllBytesAt(ToFullPath(relativePath));

    /// <summary>Whether a plain file or an archive entry exists at an absolute path.</summary>
    public static bool ExistsAt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TrySplitArchivePath(path, out var archive, out var entry))
        {
            return File.Exists(path);
        }

        lock (ArchiveLock)
        {
            return OpenArchive(archive)?.GetEntry(entry) is not null;
        }
    }

    /// <summary>The bytes of a plain file or an archive entry, or null when there is none.</summary>
    public static byte[]? ReadAllBytesAt(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!TrySplitArchivePath(path, out var archive, out var entry))
        {
            try
            {
                return File.ReadAllBytes(path);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (DirectoryNotFoundException)
            {
                return null;
            }
        }

        // A zip archive is not safe for concurrent readers, and worker threads copy packaged
        // files while the main thread reads others: one lock serialises the entry reads.
        lock (ArchiveLock)
        {
            var found = OpenArchive(archive)?.GetEntry(entry);
            if (found is null)
            {
                return null;
            }

            using var stream = found.Open();
            var bytes = new byte[found.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    /// <summary>Splits "jar:file://{zip}!/{entry}" or "{zip}!{entry}" into the zip's path and the entry name.</summary>
    public static bool TrySplitArchivePath(string path, out string archive, out string entry)
    {
        archive = string.Empty;
        entry = string.Empty;
        var bang = path.IndexOf('!', StringComparison.Ordinal);
        if (bang < 0)
        {
            return false;
        }

        var head = path[..bang];
        if (head.StartsWith(ArchivePrefix, StringComparison.OrdinalIgnoreCase))
        {
            head = head[ArchivePrefix.Length..];
        }
        else if (head.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            head = head["file://".Length..];
        }

        if (!File.Exists(head))
        {
            return false;
        }

        archive = Path.GetFullPath(head);
        entry = path[(bang + 1)..].TrimStart('/');
        return entry.Length > 0;
    }

    /// <summary>Forgets cached archives, so a package rewritten on disk is read afresh.</summary>
    public static void CloseArchives()
    {
        lock (ArchiveLock)
        {
            foreach (var open in OpenArchives.Values)
            {
                open.Archive.Dispose();
            }

            OpenArchives.Clear();
        }
    }

    private string ToFullPath(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var trimmed = relativePath.Replace('\\', '/').TrimStart('/');
        if (trimmed.Split('/').Contains(".."))
        {
            // Package paths come from content and servers: never let one climb out of the package.
            throw new ArgumentException("A package path may not contain \"..\": " + relativePath, nameof(relativePath));
        }

        return _application.StreamingAssetsPath + "/" + trimmed;
    }

    private static ZipArchive? OpenArchive(string archivePath)
    {
        var info = new FileInfo(archivePath);
        if (OpenArchives.TryGetValue(archivePath, out var open))
        {
            // A package replaced on disk (a test fixture rebuilt, say) is opened afresh.
            if (info.Exists && open.WrittenUtc == info.LastWriteTimeUtc && open.Length == info.Length)
            {
                return open.Archive;
            }

            open.Archive.Dispose();
            OpenArchives.Remove(archivePath);
        }

        if (!info.Exists)
        {
            return null;
        }

        var archive = ZipFile.OpenRead(archivePath);
        OpenArchives[archivePath] = (archive, info.LastWriteTimeUtc, info.Length);
        return archive;
    }
}
