using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal enum GuiCommandKind
{
    Fill,
    Outline,
    Text,
}

/// <summary>
/// One thing to draw. Text commands are one line each: characters [TextStart, TextStart +
/// TextLength) of the draw list's text buffer, coloured by its runs from FirstRun on, with the
/// line's top-left at the rectangle's corner. Clip indexes the draw list's clip rectangles (-1: none).
/// </summary>
internal readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    Color Color,
    int Clip,
    int TextStart = 0,
    int TextLength = 0,
    int FirstRun = 0,
    int FontSize = 0);

/// <summary>From <paramref name="Start"/> on (an index into the text buffer) text is drawn in <paramref name="Color"/>.</summary>
internal readonly record struct ColorRun(int Start, Color Color);
