/*
 * Listens to the static log event from construction until Dispose, so it belongs in a using
 * statement; the lock lets warnings arrive from other threads while a test reads.
 */
namespace Halcyrion.Engine.Tests.Gui;

/// <summary>Collects the engine log's warnings while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _warnings = new();

    public LogCapture() => EngineLog.LogReceived += OnLog;

    public IReadOnlyList<string> Warnings
    {
        get
        {
            lock (_warnings)
            {
                // Returning a copy lets the caller enumerate it while further warnings are added.
                return _warnings.ToArray();
            }
        }
    }

    public void Dispose() => EngineLog.LogReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        if (level == LogLevel.Warning)
        {
            lock (_warnings)
            {
                _warnings.Add(text);
            }
        }
    }
}
