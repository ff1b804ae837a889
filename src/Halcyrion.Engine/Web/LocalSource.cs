using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Web;

/// <summary>
/// Opens a local address for reading. Plain files are streamed, so a large file copied through a
/// file handler is never held whole in memory; archive entries come through the package reader,
/// which only hands out whole entries.
/// </summary>
internal static class LocalSource
{
    /// <summary>The file's content as a stream with its length, or null when there is no such file. Throws on read failures.</summary>
    public static Stream? Open(string path, out long length)
    {
        length = 0;
        if (AppPackage.TrySplitArchivePath(path, out _, out _))
        {
            var bytes = AppPackage.ReadAllBytesAt(path);
            if (bytes is null)
            {
                return null;
            }

            length = bytes.Length;
            return new MemoryStream(bytes, writable: false);
        }

        if (!File.Exists(path))
        {
            return null;
        }

        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        length = file.Length;
        return file;
    }
}
