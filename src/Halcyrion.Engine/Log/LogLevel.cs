namespace Halcyrion.Engine;

/// <summary>Severity of a line in the engine's own log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
