using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Gui;

internal enum LayoutKind
{
    Root,
    Area,
    Horizontal,
    Scroll,
}

/// <summary>
/// An open layout group: controls are placed from its corner down (vertical) or across
/// (horizontal), <see cref="Cursor"/> being the next free position along that direction and
/// <see cref="Extent"/> the largest size across it so far. Order ranks the group's area for
/// pointer blocking (higher is on top); Clip indexes the draw list's clips (-1: none).
/// </summary>
internal struct LayoutGroup
{
    public LayoutKind Kind;
    public float X;
    public float Y;
    public float Width;
    public float Cursor;
    public float Extent;
    public int Clip;
    public int Order;

    /// <summary>For a scroll view: its id and visible rectangle.</summary>
    public int ScrollId;
    public Rect View;

    public readonly bool Horizontal => Kind == LayoutKind.Horizontal;
}
