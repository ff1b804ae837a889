namespace Halcyrion.Engine.Gui;

/// <summary>What a two-button popup's user did this frame.</summary>
public enum PopupChoice
{
    /// <summary>Neither button was pressed.</summary>
    None,

    Cancel,

    Confirm,
}
