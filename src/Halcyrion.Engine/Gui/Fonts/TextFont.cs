using System.Numerics;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// What the GUI needs of a font: how far each codepoint advances at a pixel size (for layout,
/// during the frame's updates) and drawing a glyph (in the draw phase). Sizes are whole pixels;
/// every line is <see cref="LineHeight"/> high whichever font is in use, so headless layout and
/// windowed layout agree on heights and differ only in text widths.
/// </summary>
internal abstract class TextFont : IDisposable
{
    public static float LineHeight(float size) => PixelSize(size) * 1.25f;

    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    /// <summary>Readies the glyphs of <paramref name="text"/> so that measuring it is cheap.</summary>
    public abstract void Require(ReadOnlySpan<char> text, int size);

    public abstract float Advance(int codepoint, int size);

    /// <summary>Puts what <see cref="Require"/> added on the GPU; draw phase only.</summary>
    public abstract void Upload();

    /// <summary>Draws one glyph with the top-left of its em box at <paramref name="position"/>; answers its advance.</summary>
    public abstract float Draw(int codepoint, Vector2 position, int size, Raylib_cs.Color color);

    public float Measure(ReadOnlySpan<char> text, int size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value, size);
        }

        return width;
    }

    public virtual void Dispose()
    {
    }

    /// <summary>Characters that take a full em in East Asian text.</summary>
    public static bool IsWide(int codepoint) => codepoint is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF)
        or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
        or (>= 0xFF00 and <= 0xFF60) or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
