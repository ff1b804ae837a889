namespace Halcyrion.Core;

/// <summary>Stream copy with one reusable buffer per thread, so concurrent copies never share it.</summary>
public static class StreamEx
{
    private const int BufferSize = 65536;

    [ThreadStatic]
    private static byte[]? _buffer;

    /// <summary>Copies everything that remains in <paramref name="input"/> to <paramref name="output"/>; answers the byte count.</summary>
    public static int Read(Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        var buffer = _buffer ??= new byte[BufferSize];
        var total = 0;
        int read;
        while ((read = input.Read(buffer, 0, BufferSize)) > 0)
        {
            output.Write(buffer, 0, read);
            total += read;
        }

        return total;
    }
}
