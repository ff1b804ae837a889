namespace Halcyrion.Engine.Platform;

/// <summary>A requested render resolution in pixels.</summary>
public readonly record struct ScreenResolution(int Width, int Height, bool FullScreen);
