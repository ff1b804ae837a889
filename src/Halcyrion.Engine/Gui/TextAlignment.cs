namespace Halcyrion.Engine.Gui;

/// <summary>Where text sits across its control.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}
