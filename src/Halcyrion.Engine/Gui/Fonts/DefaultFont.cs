using System.Numerics;
using Raylib_cs;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// raylib's built-in bitmap font (10 px, Latin only), scaled to the asked size: the fallback
/// when no face able to draw Chinese exists. Codepoints it lacks draw as its "?", as raylib
/// draws them. Needs the window: raylib makes the font when the window opens.
/// </summary>
internal sealed unsafe class DefaultFont : TextFont
{
    private readonly Font _font = Raylib.GetFontDefault();
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;

    public DefaultFont()
    {
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            _index[_font.Glyphs[i].Value] = i;
        }

        _fallback = _index.GetValueOrDefault('?');
    }

    public override void Require(ReadOnlySpan<char> text, int size)
    {
    }

    public override float Advance(int codepoint, int size)
    {
        var i = IndexOf(codepoint);
        var glyph = _font.Glyphs[i];
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : _font.Recs[i].Width;
        return (advance * Scale(size)) + Spacing(size);
    }

    public override void Upload()
    {
    }

    public override float Draw(int codepoint, Vector2 position, int size, Raylib_cs.Color color)
    {
        // As raylib's DrawTextCodepoint places a glyph: offsets and padding scale with the size.
        var i = IndexOf(codepoint);
        var glyph = _font.Glyphs[i];
        var rect = _font.Recs[i];
        var scale = Scale(size);
        float padding = _font.GlyphPadding;
        var source = new Rectangle(rect.X - padding, rect.Y - padding, rect.Width + (2 * padding), rect.Height + (2 * padding));
        var target = new Rectangle(
            MathF.Round(position.X) + ((glyph.OffsetX - padding) * scale),
            MathF.Round(position.Y) + ((glyph.OffsetY - padding) * scale),
            source.Width * scale,
            source.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, source, target, Vector2.Zero, 0f, color);
        return Advance(codepoint, size);
    }

    private int IndexOf(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    private float Scale(int size) => size / (float)_font.BaseSize;

    // raylib's own text calls space glyphs by a tenth of the size for this font.
    private static float Spacing(int size) => size / 10f;
}
