/*
 * Subscribes to the static EngineLog.LogReceived on construction and unsubscribes on Dispose, so
 * lines logged outside that span are missed.
 */
using Halcyrion.Engine;

namespace Halcyrion.Tests.Particles;

/// <summary>Collects the engine log's lines, with their level, while it lives.</summary>
internal sealed class EngineLogLines : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public EngineLogLines() => EngineLog.LogReceived += OnLog;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_lines)
            {
                // Returns a copy made under the lock, so a caller can enumerate it while OnLog
                // keeps adding lines.
                return _lines.ToArray();
            }
        }
    }

    public void Dispose() => EngineLog.LogReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogLevel level)
    {
        lock (_lines)
        {
            _lines.Add((level, text));
        }
    }
}
