using Microsoft.Win32.SafeHandles;

namespace Halcyrion.ContentServing;

/// <summary>
/// A served folder's file as one request opened it: its name, the open file, and its length,
/// last-write time and ETag as they were when it was opened. A file rewritten meanwhile (through
/// a new name moved over it) stays the one this request answers with, whole.
/// </summary>
public sealed class FolderFile : IDisposable
{
    internal FolderFile(string name, SafeFileHandle handle, long length, DateTime lastModifiedUtc, string etag)
    {
        Name = name;
        Handle = handle;
        Length = length;
        LastModifiedUtc = lastModifiedUtc;
        ETag = etag;
    }

    public string Name { get; }

    public long Length { get; }

    public DateTime LastModifiedUtc { get; }

    /// <summary>Drawn from the content: the same bytes give the same ETag under any name or time.</summary>
    public string ETag { get; }

    internal SafeFileHandle Handle { get; }

    /// <summary>The bytes from <paramref name="start"/> on, <paramref name="length"/> of them, for answers a handler makes up itself.</summary>
    public byte[] ReadBytes(long start, int length)
    {
        var bytes = new byte[length];
        for (var done = 0; done < length;)
        {
            var read = RandomAccess.Read(Handle, bytes.AsSpan(done), start + done);
            if (read == 0)
            {
                throw new EndOfStreamException(Name + " ended before its length.");
            }

            done += read;
        }

        return bytes;
    }

    public void Dispose() => Handle.Dispose();
}
