namespace Halcyrion.Engine.Input;

/// <summary>How a finger that is on the screen this frame differs from the frame before.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,

    /// <summary>The finger was down before and has moved.</summary>
    Moved,

    /// <summary>The finger was down before and stays where it was.</summary>
    Stationary,
}
