namespace Halcyrion.Core;

/// <summary>
/// The debug console's facade for the framework and the game. Every operation does nothing
/// while <see cref="EnableLog"/> is off: the console is then never touched (not even created),
/// and what is registered meanwhile is lost.
/// </summary>
public static class PLDebuger
{
    private static volatile bool _enableLog = true;

    /// <summary>The master switch; the start-up turns it off unless logging is wanted.</summary>
    public static bool EnableLog
    {
        get => _enableLog;
        set => _enableLog = value;
    }

    public static void Log(object? message)
    {
        if (_enableLog)
        {
            Console.Log(message);
        }
    }

    public static void Log(object? message, string customType)
    {
        if (_enableLog)
        {
            Console.Log(message, customType);
        }
    }

    public static void LogWarning(object? message)
    {
        if (_enableLog)
        {
            Console.LogWarning(message);
        }
    }

    public static void LogWarning(object? message, string customType)
    {
        if (_enableLog)
        {
            Console.LogWarning(message, customType);
        }
    }

    public static void LogError(object? message)
    {
        if (_enableLog)
        {
            Console.LogError(message);
        }
    }

    public static void LogError(object? message, string customType)
    {
        if (_enableLog)
        {
            Console.LogError(message, customType);
        }
    }

    public static void RegisterCommand(string commandString, Func<string[], object?> commandCallback, string CMD_Discribes)
    {
        if (_enableLog)
        {
            Console.RegisterCommand(commandString, commandCallback, CMD_Discribes);
        }
    }

    public static void UnRegisterCommand(string commandString)
    {
        if (_enableLog)
        {
            Console.UnRegisterCommand(commandString);
        }
    }

    public static void RegisterButton(string btnName, string cmd)
    {
        if (_enableLog)
        {
            Console.RegisterButton(btnName, cmd);
        }
    }

    public static void UnRegisterButton(string btnName)
    {
        if (_enableLog)
        {
            Console.UnRegisterButton(btnName);
        }
    }

    /// <summary>Runs a command line in the console; nothing when there is none.</summary>
    public static void ProcessCmd(string cmd)
    {
        if (_enableLog)
        {
            Console.Instance?.ProcessCmd(cmd);
        }
    }
}
