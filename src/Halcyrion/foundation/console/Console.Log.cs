/*
 * Turns each log call into a line for the console's store or for the engine's log. A call first
 * asks for Instance; with a console the line goes through AddLine, otherwise through
 * AddWithoutConsole, which parks it in s_pending while the main thread has yet to create the
 * console. PostCreation opens that waiting period for one player and Publish ends it, both under
 * s_lock. In the other direction, OnEngineLog brings the engine's own errors in as ENGINE lines.
 */
using System.Globalization;
using Halcyrion.Engine;

namespace Halcyrion.Core;

public sealed partial class Console
{
    // Set while the console itself writes to the engine's log, so that its own lines are not
    // captured back as ENGINE lines.
    [ThreadStatic]
    private static bool t_writingToEngine;

    // Lines of workers that logged before the main thread had created the console.
    private static readonly List<Message> s_pending = new();
    /// <summary>
    /// The player whose console is posted but not yet published; lines may wait in s_pending only
    /// while this matches the current player. Guarded by s_lock.
    /// </summary>
    private static Player? s_pendingFor;

    public static object? Log(object? message, string? customType = null) => Add(message, customType, MessageType.NORMAL);

    public static object? LogWarning(object? message, string? customType = null) => Add(message, customType, MessageType.WARNING);

    public static object? LogError(object? message, string? customType = null) => Add(message, customType, MessageType.ERROR);

    private static object? Add(object? message, string? customType, MessageType type)
    {
        customType ??= string.Empty;
        var console = Instance;
        return console is null
            ? AddWithoutConsole(message, customType, type)
            : console.AddLine(message, customType, type);
    }

    /// <summary>
    /// Returns the message when the line was parked or stored, null when no console will hold it.
    /// </summary>
    private static object? AddWithoutConsole(object? message, string customType, MessageType type)
    {
        Console? appeared = null;
        if (Player.HasCurrent && !applicationIsQuitting)
        {
            var player = Player.Current;
            lock (s_lock)
            {
                // Publish may have run since the caller saw no instance, so look again under the
                // lock it publishes with; otherwise a line could be parked after the list was
                // emptied.
                appeared = s_instance;
                if (appeared is null && ReferenceEquals(s_pendingFor, player) && !player.IsQuitting)
                {
                    // The test precedes the add, so the list tops out at one above the limit: 2001
                    // lines for 2000.
                    if (s_pending.Count > maxLinesForDisplay)
                    {
                        s_pending.RemoveAt(0);
                    }

                    s_pending.Add(new Message(type, customType, TextOf(message), DateTime.UtcNow.Ticks, player.Time.FrameCount));
                    return message;
                }
            }
        }

        if (appeared is not null)
        {
            return appeared.AddLine(message, customType, type);
        }

        // The console is gone (or never could exist): plain lines still reach the engine's log.
        if (type == MessageType.NORMAL)
        {
            var frame = Player.HasCurrent ? Player.Current.Time.FrameCount : 0;
            WriteToEngine(LogLevel.Info, DateTime.Now, frame, customType, TextOf(message) ?? "<null>");
        }

        return null;
    }

    /// <summary>
    /// Runs on a worker thread. The first one for a player empties the list and posts; later ones
    /// return early, so lines already parked survive.
    /// </summary>
    private static void PostCreation(Player player)
    {
        lock (s_lock)
        {
            if (ReferenceEquals(s_pendingFor, player))
            {
                return;
            }

            s_pendingFor = player;
            s_pending.Clear();
        }

        player.Post(static () => _ = Instance);
    }

    private static string? TextOf(object? message) => message as string ?? message?.ToString();

    private static LogLevel LevelOf(MessageType type) => type switch
    {
        MessageType.WARNING => LogLevel.Warning,
        MessageType.ERROR => LogLevel.Error,
        _ => LogLevel.Info,
    };

    private static void WriteToEngine(LogLevel level, DateTime local, int frame, string customType, string content)
    {
        var channel = customType.Length == 0 ? string.Empty : "[" + customType + "]";
        // Frame 12, channel "net" and content "up" give the stamp followed by "-12: [net]up".
        var line = string.Concat(Message.Stamp(local), "-", frame.ToString(CultureInfo.InvariantCulture), ": ", channel, content);
        t_writingToEngine = true;
        try
        {
            switch (level)
            {
                case LogLevel.Warning:
                    EngineLog.Warning(line);
                    break;
                case LogLevel.Error:
                    EngineLog.Error(line);
                    break;
                default:
                    EngineLog.Info(line);
                    break;
            }
        }
        finally
        {
            t_writingToEngine = false;
        }
    }

    private object? AddLine(object? message, string customType, MessageType type)
    {
        if (isEditor && IsMirrored(customType))
        {
            WriteToEngine(LevelOf(type), DateTime.Now, _player!.Time.FrameCount, customType, TextOf(message) ?? "<null>");
            return message;
        }

        _lines.Add(new Message(type, customType, TextOf(message), DateTime.UtcNow.Ticks, _player!.Time.FrameCount));
        return message;
    }

    /// <summary>Moves the lines that waited for the console into it, then lets every thread see it.</summary>
    private void Publish()
    {
        Message[] waiting;
        lock (s_lock)
        {
            s_instance = this;
            // Taken in the same lock that sets s_instance, so a worker's line is either in this
            // copy or finds the console. Lines parked for another player are dropped.
            waiting = ReferenceEquals(s_pendingFor, _player) ? s_pending.ToArray() : [];
            s_pending.Clear();
            s_pendingFor = null;
        }

        foreach (var line in waiting)
        {
            // Mirroring could not be decided while the line waited, so it is applied now, with the
            // time and frame of the original call.
            if (isEditor && IsMirrored(line.customType))
            {
                WriteToEngine(LevelOf(line.type), line.LocalTime, line.Frame, line.customType, line.Content);
            }
            else
            {
                _lines.Add(line);
            }
        }
    }

    private void OnEngineLog(string text, string stackTrace, LogLevel level)
    {
        if (level != LogLevel.Error || t_writingToEngine || !captureEngineLog)
        {
            return;
        }

        var content = string.IsNullOrEmpty(stackTrace) ? text : text + "\n" + stackTrace;
        var frame = _player!.Time.FrameCount;
        // Goes straight to the store: in the editor AddLine would treat the empty channel as
        // mirrored and write the error back to the engine.
        _lines.Add(new Message(MessageType.ENGINE, string.Empty, content, DateTime.UtcNow.Ticks, frame));
    }
}
