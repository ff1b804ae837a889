using Halcyrion.Engine.Rendering;

namespace Halcyrion.Core;

/// <summary>
/// The framework's log front: every line carries a channel word ("asset", "Net", "NET") and
/// passes <see cref="enableLog"/> before it reaches <see cref="PLDebuger"/>.
/// </summary>
public static class AssetLogger
{
    /// <summary>When false, every operation does nothing.</summary>
    public static bool enableLog = true;

    public static void Log(string content, string type)
    {
        if (enableLog)
        {
            PLDebuger.Log(content, type);
        }
    }

    /// <summary>A line in a rich-text colour tag (RRGGBBAA); coloured lines are written at the error level.</summary>
    public static void Log(Color color, string content, string type)
    {
        // The facade would drop the line anyway; testing its switch first spares the formatting
        // on hot load paths while logging is off.
        if (enableLog && PLDebuger.EnableLog)
        {
            PLDebuger.LogError("<color=#" + color.ColorToHex() + ">" + content + "</color>", type);
        }
    }

    public static void LogWarning(string content, string type)
    {
        if (enableLog)
        {
            PLDebuger.LogWarning(content, type);
        }
    }

    public static void LogError(string content, string type)
    {
        if (enableLog)
        {
            PLDebuger.LogError(content, type);
        }
    }

    public static void LogException(string content, string type)
    {
        if (enableLog)
        {
            PLDebuger.LogError(content, type);
        }
    }
}
