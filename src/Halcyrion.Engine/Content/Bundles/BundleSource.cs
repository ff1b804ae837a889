namespace Halcyrion.Engine.Content;

/// <summary>
/// Where a container's bytes come from. Positions count from the container's first byte,
/// wherever that lies in the file or buffer. Reads may come from worker threads.
/// </summary>
internal abstract class BundleSource : IDisposable
{
    /// <summary>Bytes present from the container's first byte to the end of the file or buffer.</summary>
    public abstract long Available { get; }

    /// <summary>Fills <paramref name="destination"/> from <paramref name="position"/>; fails when the bytes run out.</summary>
    public abstract void Read(long position, Span<byte> destination);

    /// <summary>The bytes of one payload: a fresh array from a file, a slice (no copy) from memory.</summary>
    public abstract ReadOnlyMemory<byte> ReadPayload(long position, int length);

    public virtual void Dispose()
    {
    }
}
