using Microsoft.Win32.SafeHandles;

namespace Halcyrion.Engine.Content;

/// <summary>
/// A container inside a file at a byte offset, read with positioned reads so that only the
/// header, the table and the payloads actually loaded are ever read. The handle stays open while
/// the bundle is loaded, as an engine keeps its archive open: a file replaced on disk meanwhile
/// (a hot update renaming a new download into place) does not change what this bundle reads.
/// </summary>
internal sealed class FileBundleSource : BundleSource
{
    private readonly SafeFileHandle _handle;
    private readonly long _start;

    private FileBundleSource(SafeFileHandle handle, long start, long available)
    {
        _handle = handle;
        _start = start;
        Available = available;
    }

    public override long Available { get; }

    /// <summary>Opens the file; <see cref="FileNotFoundException"/> and other I/O failures pass to the caller.</summary>
    public static FileBundleSource Open(string path, ulong offset)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var length = RandomAccess.GetLength(handle);
            var available = offset > (ulong)length ? 0 : length - (long)offset;
            return new FileBundleSource(handle, (long)Math.Min(offset, (ulong)length), available);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public override void Read(long position, Span<byte> destination)
    {
        CheckRange(position, destination.Length);
        var done = 0;
        while (done < destination.Length)
        {
            var read = RandomAccess.Read(_handle, destination[done..], _start + position + done);
            if (read == 0)
            {
                // The file shrank after it was opened.
                throw new CorruptBundleException("the file ends early");
            }

            done += read;
        }
    }

    public override ReadOnlyMemory<byte> ReadPayload(long position, int length)
    {
        // Checked before allocating: the length may come from a corrupt table.
        CheckRange(position, length);
        var bytes = new byte[length];
        Read(position, bytes);
        return bytes;
    }

    public override void Dispose() => _handle.Dispose();

    private void CheckRange(long position, int length)
    {
        if (position < 0 || length < 0 || position > Available - length)
        {
            throw new CorruptBundleException("the data ends early");
        }
    }
}
