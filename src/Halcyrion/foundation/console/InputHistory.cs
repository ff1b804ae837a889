namespace Halcyrion.Core;

/// <summary>
/// The command lines run so far, recalled in the text field: <see cref="Previous"/> walks back
/// from the newest, <see cref="Next"/> forward again and past the newest to an empty line.
/// Running a line puts the cursor back behind the newest.
/// </summary>
internal sealed class InputHistory
{
    private readonly List<string> _lines = new();
    private int _cursor;

    public int Count => _lines.Count;

    public IReadOnlyList<string> Lines => _lines;

    public void Add(string line)
    {
        _lines.Add(line);
        _cursor = _lines.Count;
    }

    /// <summary>The line before the cursor; the oldest line stays put; empty when there is none.</summary>
    public string Previous()
    {
        if (_lines.Count == 0)
        {
            return string.Empty;
        }

        _cursor = Math.Max(0, _cursor - 1);
        return _lines[_cursor];
    }

    /// <summary>The line after the cursor; empty once the cursor passes the newest.</summary>
    public string Next()
    {
        if (_cursor >= _lines.Count - 1)
        {
            _cursor = _lines.Count;
            return string.Empty;
        }

        _cursor++;
        return _lines[_cursor];
    }
}
