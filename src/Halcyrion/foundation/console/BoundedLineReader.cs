using System.Text;

namespace Halcyrion.Core;

/// <summary>
/// Reads "\n"-terminated UTF-8 lines (a "\r" before the "\n" is dropped) from a stream, never
/// holding more than the cap: a longer line is not read to its end but reported with
/// <see cref="TooLong"/>, so a peer cannot make the reader grow without bound.
/// </summary>
internal sealed class BoundedLineReader
{
    private readonly Stream _stream;
    private readonly int _maxBytes;
    private readonly byte[] _chunk = new byte[4096];
    private readonly byte[] _line;
    private int _start;
    private int _end;

    public BoundedLineReader(Stream stream, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        _stream = stream;
        _maxBytes = maxBytes;
        // One byte more than the cap, for the "\r" of a line of exactly the cap.
        _line = new byte[maxBytes + 1];
    }

    /// <summary>Set when the last read met a line longer than the cap; the stream is then out of step.</summary>
    public bool TooLong { get; private set; }

    /// <summary>The next line without its terminator; null at the end of the stream or for a line over the cap.</summary>
    public async ValueTask<string?> ReadLineAsync(CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            while (_start < _end)
            {
                var b = _chunk[_start++];
                if (b == (byte)'\n')
                {
                    if (length > 0 && _line[length - 1] == (byte)'\r')
                    {
                        length--;
                    }

                    if (length > _maxBytes)
                    {
                        TooLong = true;
                        return null;
                    }

                    return Encoding.UTF8.GetString(_line, 0, length);
                }

                if (length == _line.Length)
                {
                    TooLong = true;
                    return null;
                }

                _line[length++] = b;
            }

            var read = await _stream.ReadAsync(_chunk, cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                // The peer closed the connection; an unterminated last line is not a command.
                return null;
            }

            _start = 0;
            _end = read;
        }
    }
}
