/*
 * Gathers the text of engine log messages from construction until Dispose, so that a test can
 * count them.
 */
using Halcyrion.Engine;

namespace Halcyrion.Window.Tests.Rendering;

/// <summary>Collects the engine log's lines while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = new();

    public LogLines() => EngineLog.LogReceived += OnLog;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Copied under the lock, so callers can enumerate the result while OnLog adds
                // more.
                return _lines.ToArray();
            }
        }
    }

    public void Dispose() => EngineLog.LogReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        lock (_lines)
        {
            _lines.Add(text);
        }
    }
}
