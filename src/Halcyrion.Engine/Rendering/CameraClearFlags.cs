namespace Halcyrion.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour to the background colour, and depth.</summary>
    SolidColor = 2,

    /// <summary>Depth only; the colour stays.</summary>
    Depth = 3,

    Nothing = 4,
}
