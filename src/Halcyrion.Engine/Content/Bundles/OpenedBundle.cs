using Halcyrion.Engine.Storage;

namespace Halcyrion.Engine.Content;

/// <summary>
/// A container whose header and table have been read (or the reason they could not be), not
/// yet a live bundle. Opening is pure I/O and may run on a worker thread; it never throws.
/// </summary>
internal sealed class OpenedBundle
{
    private OpenedBundle(string origin, BundleTable? table, BundleSource? source, string? error)
    {
        Origin = origin;
        Table = table;
        Source = source;
        Error = error;
    }

    /// <summary>Where the container came from, for log lines.</summary>
    public string Origin { get; }

    public BundleTable? Table { get; }

    public BundleSource? Source { get; }

    public string? Error { get; }

    public static OpenedBundle FromFile(string path, uint crc, ulong offset)
    {
        var origin = offset == 0 ? path : path + " at " + offset;
        if (!AppPackage.TrySplitArchivePath(path, out _, out _))
        {
            return Open(origin, crc, () => FileBundleSource.Open(path, offset));
        }

        // An entry of the package zip can't be read at an offset without inflating everything
        // before it, so the entry is read whole and the container loaded from memory.
        return Open(origin, crc, () =>
        {
            var bytes = AppPackage.ReadAllBytesAt(path) ?? throw new FileNotFoundException();
            return new MemoryBundleSource(bytes.AsMemory((int)Math.Min(offset, (ulong)bytes.Length)));
        });
    }

    public static OpenedBundle FromMemory(ReadOnlyMemory<byte> bytes, uint crc) =>
        Open("memory", crc, () => new MemoryBundleSource(bytes));

    private static OpenedBundle Open(string origin, uint crc, Func<BundleSource> openSource)
    {
        BundleSource? source = null;
        try
        {
            source = openSource();
            return new OpenedBundle(origin, BundleTableReader.Read(source, crc), source, null);
        }
        catch (Exception exception)
        {
            source?.Dispose();
            var reason = exception is FileNotFoundException or DirectoryNotFoundException ? "no such file" : exception.Message;
            return new OpenedBundle(origin, null, null, reason);
        }
    }
}
