namespace Halcyrion.Engine.Storage;

/// <summary>
/// Writes files so that a crash or a failing writer leaves either the old content or the new,
/// never a torn file: the bytes go to a temporary file beside the target (so the rename stays
/// on one file system), are flushed to disk, and the temporary file is renamed over the target.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, bytes, static (stream, content) => stream.Write(content));
    }

    /// <summary>Lets <paramref name="write"/> fill a stream; the file appears only when it returns.</summary>
    public static void Write<TState>(string path, TState state, Action<Stream, TState> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        // The folder is not created: a write into a missing folder fails, as a plain write would.
        var target = Path.GetFullPath(path);

        // A unique name per write keeps two writers of one file from sharing a temporary file.
        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream, state);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The original failure is the one worth reporting; a stray temporary file is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
