namespace Halcyrion.Engine.Input;

/// <summary>The keys the player's frames can ask about.</summary>
public enum Key
{
    /// <summary>The key left of the digit row ("`" and "~" on a US layout).</summary>
    BackQuote,

    /// <summary>"[".</summary>
    LeftBracket,

    /// <summary>"]".</summary>
    RightBracket,

    Return,
    Backspace,
    UpArrow,
    DownArrow,
}
