using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

/// <summary>
/// What one frame's GUI calls asked to draw, in two layers: the normal one, then the overlay
/// on top. Texts are copied into one buffer the list reuses (tags already stripped), so a frame
/// of labels allocates nothing once the buffers have grown.
/// </summary>
internal sealed class GuiDrawList
{
    private readonly List<Color> _colorStack = new();
    private char[] _chars = new char[4096];
    private int _length;

    public List<GuiCommand> Normal { get; } = new();

    public List<GuiCommand> Overlay { get; } = new();

    public List<ColorRun> Runs { get; } = new();

    public List<Rect> Clips { get; } = new();

    public void Clear()
    {
        Normal.Clear();
        Overlay.Clear();
        Runs.Clear();
        Clips.Clear();
        _length = 0;
    }

    public ReadOnlySpan<char> Chars(int start, int length) => _chars.AsSpan(start, length);

    public int AddClip(Rect clip)
    {
        Clips.Add(clip);
        return Clips.Count - 1;
    }

    /// <summary>Copies <paramref name="text"/> into the buffer; with <paramref name="rich"/> its colour tags become runs.</summary>
    public (int Start, int Length, int FirstRun) AppendText(string text, bool rich, Color color)
    {
        var start = _length;
        var firstRun = Runs.Count;
        Runs.Add(new ColorRun(start, color));
        _colorStack.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<' && RichText.TryReadTag(text.AsSpan(i), out var tagLength, out var opened))
            {
                if (opened is { } open)
                {
                    _colorStack.Add(open);
                }
                else if (_colorStack.Count > 0)
                {
                    _colorStack.RemoveAt(_colorStack.Count - 1);
                }

                SetRun(_colorStack.Count > 0 ? _colorStack[^1] : color);
                i += tagLength - 1;
                continue;
            }

            Append(text[i]);
        }

        return (start, _length - start, firstRun);
    }

    /// <summary>The run in force at <paramref name="position"/>, searching on from <paramref name="firstRun"/>.</summary>
    public int RunAt(int firstRun, int position)
    {
        var run = firstRun;
        while (run + 1 < Runs.Count && Runs[run + 1].Start <= position)
        {
            run++;
        }

        return run;
    }

    private void SetRun(Color color)
    {
        if (Runs[^1].Color == color)
        {
            return;
        }

        if (Runs[^1].Start == _length)
        {
            Runs[^1] = new ColorRun(_length, color);
        }
        else
        {
            Runs.Add(new ColorRun(_length, color));
        }
    }

    private void Append(char c)
    {
        if (_length == _chars.Length)
        {
            Array.Resize(ref _chars, _chars.Length * 2);
        }

        _chars[_length++] = c;
    }
}
