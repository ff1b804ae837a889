using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal enum GuiCommandKind
{
    Fill,
    Outline,
    Text,
    Image,
}

/// <summary>
/// One thing to draw. Text commands are one line each: characters [TextStart, TextStart +
/// TextLength) of the draw list's text buffer, coloured by its runs from FirstRun on, with the
/// line's top-left at the rectangle's corner. Image commands stretch the Source part of Texture
/// (in pixels, rows counted from the top as the GPU copy holds them) over the rectangle, tinted
/// by Color. Clip indexes the draw list's clip rectangles (-1: none).
/// </summary>
internal readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Color Color,
    int Clip,
    int TextStart = 0,
    int TextLength = 0,
    int FirstRun = 0,
    int FontSize = 0,
    Texture2D? Texture = null,
    Rect Source = default);

/// <summary>From <paramref name="Start"/> on (an index into the text buffer) text is drawn in <paramref name="Color"/>.</summary>
internal readonly record struct ColorRun(int Start, Color Color);
