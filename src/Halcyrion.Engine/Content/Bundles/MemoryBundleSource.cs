/*
 * Serves container bytes straight from a buffer: both read paths go through Slice, which checks
 * the range first, then Read copies into the caller's span while ReadPayload returns a view.
 */
namespace Halcyrion.Engine.Content;

/// <summary>A container held in memory. The caller's buffer is kept, not copied.</summary>
internal sealed class MemoryBundleSource : BundleSource
{
    private readonly ReadOnlyMemory<byte> _bytes;

    public MemoryBundleSource(ReadOnlyMemory<byte> bytes)
    {
        _bytes = bytes;
    }

    public override long Available => _bytes.Length;

    public override void Read(long position, Span<byte> destination) =>
        Slice(position, destination.Length).Span.CopyTo(destination);

    public override ReadOnlyMemory<byte> ReadPayload(long position, int length) => Slice(position, length);

    private ReadOnlyMemory<byte> Slice(long position, int length)
    {
        // Subtracting keeps the sum from overflowing: with 10 bytes and length 4, position 6
        // passes and 7 throws.
        if (position < 0 || length < 0 || position > _bytes.Length - length)
        {
            throw new CorruptBundleException("the data ends early");
        }

        return _bytes.Slice((int)position, length);
    }
}
