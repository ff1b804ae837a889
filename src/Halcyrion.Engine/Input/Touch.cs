using System.Numerics;

namespace Halcyrion.Engine.Input;

/// <summary>One finger on the screen: its number, its position in pixels from the top-left corner, its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
