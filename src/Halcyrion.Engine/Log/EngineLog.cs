using System.Diagnostics;

namespace Halcyrion.Engine;

/// <summary>
/// The engine's own log. Lines go to a replaceable sink (standard error by default) and to
/// <see cref="LogReceived"/>, which fires on whatever thread logged the line: listeners must
/// be thread-safe. While <see cref="Enabled"/> is off a line is neither written nor announced,
/// as an engine's log switch behaves.
/// </summary>
public static class EngineLog
{
    private static readonly object SinkLock = new();
    private static volatile bool _enabled = true;
    private static Action<LogLevel, string> _sink = WriteToStandardError;

    /// <summary>The output switch.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Every logged line: text, stack trace, level. May fire on any thread.</summary>
    public static event Action<string, string, LogLevel>? LogReceived;

    /// <summary>Replaces where lines are written; null restores standard error.</summary>
    public static void SetSink(Action<LogLevel, string>? sink)
    {
        lock (SinkLock)
        {
            _sink = sink ?? WriteToStandardError;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an exception at the error level with the exception's own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, exception.GetType().FullName + ": " + exception.Message, exception.ToString());
    }

    private static void Write(LogLevel level, string? message, string? stackTrace)
    {
        if (!_enabled)
        {
            return;
        }

        message ??= "Null";
        // Skip this class's own frames so the trace starts at the caller.
        stackTrace ??= new StackTrace(2, false).ToString();
        Action<LogLevel, string> sink;
        lock (SinkLock)
        {
            sink = _sink;
        }

        sink(level, message);
        LogReceived?.Invoke(message, stackTrace, level);
    }

    private static void WriteToStandardError(LogLevel level, string message)
    {
        var prefix = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        };
        Console.Error.WriteLine(prefix + message);
    }
}
