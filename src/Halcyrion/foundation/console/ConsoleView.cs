namespace Halcyrion.Core;

/// <summary>
/// What the console window shows: one queue (the main one or a channel's), optionally one
/// message type, cut into pages. While the view follows the newest line, new lines keep it on
/// the last page; paging back stops following until the last page is reached again.
/// The window's thread (the main thread) alone uses it.
/// </summary>
internal sealed class ConsoleView
{
    /// <summary>Shows every message type.</summary>
    public const int AllTypes = -1;

    private readonly List<Message> _lines = new();
    private int _seenVersion = -1;
    private int _linesPerPage = 20;

    public bool IsOpen { get; set; }

    /// <summary>A <see cref="MessageType"/> number, or <see cref="AllTypes"/>.</summary>
    public int ShownType { get; private set; } = AllTypes;

    /// <summary>The lower-case channel word whose queue is shown; null for the main queue.</summary>
    public string? Channel { get; private set; }

    public int Page { get; private set; }

    public int PageCount { get; private set; } = 1;

    public bool FollowsNewest { get; private set; } = true;

    /// <summary>The lines of the shown queue and type, oldest first, as of the last refresh.</summary>
    public IReadOnlyList<Message> Lines => _lines;

    public int LinesPerPage
    {
        get => _linesPerPage;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            if (_linesPerPage != value)
            {
                _linesPerPage = value;
                _seenVersion = -1;
            }
        }
    }

    public void ShowType(int type)
    {
        ShownType = type;
        _seenVersion = -1;
    }

    public void ShowChannel(string? channel)
    {
        Channel = channel;
        _seenVersion = -1;
    }

    public void PageBack()
    {
        if (Page > 0)
        {
            Page--;
        }

        FollowsNewest = Page >= PageCount - 1;
    }

    public void PageForward()
    {
        if (Page < PageCount - 1)
        {
            Page++;
        }

        FollowsNewest = Page >= PageCount - 1;
    }

    /// <summary>Reads the shown lines again when the queues or the choice changed since the last refresh.</summary>
    public void Refresh(ConsoleLineStore lines)
    {
        var version = lines.Version;
        if (version == _seenVersion)
        {
            return;
        }

        _seenVersion = version;
        lines.CopyLines(Channel, ShownType, _lines);
        PageCount = Math.Max(1, (_lines.Count + _linesPerPage - 1) / _linesPerPage);
        Page = FollowsNewest ? PageCount - 1 : Math.Min(Page, PageCount - 1);
    }

    /// <summary>The first line index and the line count of the current page.</summary>
    public (int Start, int Count) PageRange()
    {
        var start = Page * _linesPerPage;
        return (start, Math.Clamp(_lines.Count - start, 0, _linesPerPage));
    }
}
