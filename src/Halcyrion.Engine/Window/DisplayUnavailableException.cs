namespace Halcyrion.Engine.Window;

/// <summary>
/// No display can be drawn on, so no window was opened. Thrown before raylib is asked for a
/// window, because raylib ends the process when it finds no display. The message says what to do.
/// </summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string message)
        : base(message)
    {
    }
}
