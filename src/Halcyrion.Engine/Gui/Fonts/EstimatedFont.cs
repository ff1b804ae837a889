using System.Numerics;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>
/// The headless stand-in: no window, no glyphs, a fixed advance of one em for wide (East Asian)
/// characters and half an em for the rest. Layout is complete without a window, so tests can
/// press buttons; nothing is ever drawn with it.
/// </summary>
internal sealed class EstimatedFont : TextFont
{
    public static readonly EstimatedFont Instance = new();

    public override void Require(ReadOnlySpan<char> text, int size)
    {
    }

    public override float Advance(int codepoint, int size) => IsWide(codepoint) ? size : size * 0.5f;

    public override void Upload()
    {
    }

    public override float Draw(int codepoint, Vector2 position, int size, Raylib_cs.Color color) =>
        throw new InvalidOperationException("The headless font draws nothing; a window host installs a drawing font.");
}
