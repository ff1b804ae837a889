using System.IO.Compression;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Content;

/// <summary>
/// Puts packed files on disk so that no reader ever sees a half-written file under its final
/// name: single files are written to a temporary name and renamed, a folder the pack owns is
/// built beside its final place and swapped in whole, a zip is written and renamed.
/// </summary>
internal static class OutputWriter
{
    // The earliest time a zip entry can carry.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Writes each file under <paramref name="root"/>, in order; files already there and not written stay.</summary>
    public static void WriteFiles(string root, IEnumerable<OutputFile> files)
    {
        foreach (var file in files)
        {
            var path = Path.Combine(root, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, file, static (stream, f) => f.WriteTo(stream));
        }
    }

    /// <summary>
    /// Makes <paramref name="folder"/> hold exactly these files. The new folder is complete
    /// before it takes the old one's name, so a failed pack leaves the previous content whole,
    /// and files of bundles that left the release do not linger.
    /// </summary>
    public static void ReplaceFolder(string folder, IEnumerable<OutputFile> files)
    {
        var target = Path.GetFullPath(folder);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var stamp = "." + Guid.NewGuid().ToString("N");
        var building = target + stamp + ".tmp";
        var retired = target + stamp + ".old";
        try
        {
            Directory.CreateDirectory(building);
            foreach (var file in files)
            {
                var path = Path.Combine(building, file.Path);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                file.WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }

            if (Directory.Exists(target))
            {
                Directory.Move(target, retired);
            }

            Directory.Move(building, target);
        }
        catch
        {
            TryDelete(building);
            if (Directory.Exists(retired) && !Directory.Exists(target))
            {
                Directory.Move(retired, target);
            }

            throw;
        }

        TryDelete(retired);
    }

    /// <summary>Writes a zip of the files, each under <paramref name="entryPrefix"/>, replacing any file at the path.</summary>
    public static void WriteZip(string path, string entryPrefix, IEnumerable<OutputFile> files)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, (entryPrefix, files), static (stream, state) =>
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var file in state.files)
            {
                // Stored, as app packages keep their assets: bundles hold compressed images already.
                var entry = zip.CreateEntry(state.entryPrefix + file.Path, CompressionLevel.NoCompression);

                // Not the clock's time: packing the same content again gives the same package.
                entry.LastWriteTime = EntryTime;
                using var content = entry.Open();
                file.WriteTo(content);
            }
        });
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
            // A leftover temporary folder beside the output is harmless; the pack's own result stands.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
