namespace Halcyrion.Engine.Rendering;

/// <summary>A colour with four byte channels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A);
