namespace Halcyrion.Engine.Rendering;

/// <summary>An axis-aligned rectangle: position of its lower corner, width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);
