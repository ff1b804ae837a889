using System.Numerics;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// Draws with a chain of TrueType faces (a Latin face, then the Chinese one), one glyph set
/// per pixel size. Glyphs are loaded for the texts actually drawn: printable ASCII up front,
/// every other codepoint the first time a text holds it, so a long Chinese log costs only the
/// characters it uses. Main thread only.
/// </summary>
internal sealed class FaceFont : TextFont
{
    private readonly IReadOnlyList<FontFace> _faces;
    private readonly Dictionary<int, GlyphSet> _sets = new();
    private readonly List<int> _missing = new();

    public FaceFont(IReadOnlyList<FontFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0)
        {
            throw new ArgumentException("A face font needs at least one face.", nameof(faces));
        }

        _faces = faces;
    }

    public override void Require(ReadOnlySpan<char> text, int size)
    {
        var set = SetOf(size);
        _missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!set.Has(rune.Value))
            {
                _missing.Add(rune.Value);
            }
        }

        if (_missing.Count > 0)
        {
            set.Add(_missing, _faces);
        }
    }

    public override float Advance(int codepoint, int size)
    {
        var set = SetOf(size);
        if (!set.Has(codepoint))
        {
            _missing.Clear();
            _missing.Add(codepoint);
            set.Add(_missing, _faces);
        }

        return set.Advance(codepoint);
    }

    public override void Upload()
    {
        foreach (var set in _sets.Values)
        {
            set.Upload();
        }
    }

    public override float Draw(int codepoint, Vector2 position, int size, Raylib_cs.Color color) =>
        SetOf(size).Draw(codepoint, position, color);

    public override void Dispose()
    {
        foreach (var set in _sets.Values)
        {
            set.Dispose();
        }

        _sets.Clear();
    }

    private GlyphSet SetOf(int size)
    {
        if (_sets.TryGetValue(size, out var set))
        {
            return set;
        }

        set = new GlyphSet(size);
        _missing.Clear();
        for (var c = 32; c < 127; c++)
        {
            _missing.Add(c);
        }

        set.Add(_missing, _faces);
        _sets.Add(size, set);
        return set;
    }
}
