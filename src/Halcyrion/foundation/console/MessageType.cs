namespace Halcyrion.Core;

/// <summary>The kind of a console line; the numbers are what the ":" command takes.</summary>
public enum MessageType
{
    NORMAL = 0,
    WARNING = 1,
    ERROR = 2,
    SYSTEM = 3,
    INPUT = 4,
    OUTPUT = 5,
    ENGINE = 6,
}
