using Halcyrion.Engine;

namespace Halcyrion.Core;

public sealed partial class Console
{
    private const string NullAnswer = "<null>";

    private readonly Dictionary<string, Func<string[], object?>> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _descriptions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _buttons = new(StringComparer.Ordinal);
    private readonly InputHistory _history = new();

    /// <summary>Stores a handler and its description under the exact command word, replacing an earlier one.</summary>
    public static void RegisterCommand(string commandString, Func<string[], object?> commandCallback, string CMD_Discribes)
    {
        var console = Instance;
        if (console is null)
        {
            return;
        }

        try
        {
            console.AddCommand(commandString, commandCallback, CMD_Discribes);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }

    public static void UnRegisterCommand(string commandString)
    {
        var console = Instance;
        if (console is null)
        {
            return;
        }

        try
        {
            ArgumentNullException.ThrowIfNull(commandString);
            lock (s_lock)
            {
                console._commands.Remove(commandString);
                console._descriptions.Remove(commandString);
            }
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }

    /// <summary>Shows a button labelled "[" + label + "]" that runs <paramref name="cmd"/>; replaces an earlier one.</summary>
    public static void RegisterButton(string btnName, string cmd)
    {
        ArgumentNullException.ThrowIfNull(btnName);
        ArgumentNullException.ThrowIfNull(cmd);
        var console = Instance;
        if (console is null)
        {
            return;
        }

        lock (s_lock)
        {
            console._buttons[btnName] = cmd;
        }
    }

    public static void UnRegisterButton(string btnName)
    {
        ArgumentNullException.ThrowIfNull(btnName);
        var console = Instance;
        if (console is null)
        {
            return;
        }

        lock (s_lock)
        {
            console._buttons.Remove(btnName);
        }
    }

    /// <summary>
    /// Runs one command line: it is echoed as an INPUT line, and when its first word is a
    /// registered command, the handler gets every word (the command word first) and its answer
    /// is printed as an OUTPUT line. A handler's failure reaches the caller after the echo.
    /// </summary>
    public void ProcessCmd(string cmd) => Run(cmd);

    /// <summary>Like <see cref="ProcessCmd"/>; answers the printed text, or null when the word is not a command.</summary>
    internal string? Run(string cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        var words = cmd.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0)
        {
            AddSystemLine(MessageType.INPUT, string.Empty);
            return null;
        }

        AddSystemLine(MessageType.INPUT, cmd);
        Func<string[], object?>? handler;
        lock (s_lock)
        {
            _commands.TryGetValue(words[0], out handler);
        }

        if (handler is null)
        {
            return null;
        }

        var answer = TextOf(handler(words)) ?? NullAnswer;
        AddSystemLine(MessageType.OUTPUT, answer);
        _history.Add(cmd);
        return answer;
    }

    internal InputHistory History => _history;

    internal KeyValuePair<string, string>[] SnapshotButtons()
    {
        lock (s_lock)
        {
            return _buttons.ToArray();
        }
    }

    internal KeyValuePair<string, string>[] SnapshotDescriptions()
    {
        lock (s_lock)
        {
            return _descriptions.ToArray();
        }
    }

    internal bool HasCommand(string word)
    {
        lock (s_lock)
        {
            return _commands.ContainsKey(word);
        }
    }

    private void AddCommand(string commandString, Func<string[], object?> commandCallback, string? description)
    {
        ArgumentNullException.ThrowIfNull(commandString);
        ArgumentNullException.ThrowIfNull(commandCallback);
        lock (s_lock)
        {
            _commands[commandString] = commandCallback;
            _descriptions[commandString] = description ?? string.Empty;
        }
    }

    // INPUT, OUTPUT and SYSTEM lines carry no time stamp and belong to the main queue.
    private void AddSystemLine(MessageType type, string text) =>
        _lines.Add(new Message(type, string.Empty, text, DateTime.UtcNow.Ticks, _player!.Time.FrameCount));
}
