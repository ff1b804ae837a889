using Halcyrion.Core;
using Console = Halcyrion.Core.Console;

namespace Halcyrion.Tests.assets;

/// <summary>The raw texts of the debug console's lines on one channel, with their types.</summary>
internal static class AssetLogLines
{
    public static IReadOnlyList<(MessageType Type, string Text)> Of(string channel = "asset")
    {
        var console = Console.Instance;
        if (console is null)
        {
            return [];
        }

        var lines = new List<Message>();
        console.Lines.CopyLines(channel.ToLowerInvariant(), ConsoleView.AllTypes, lines);
        return lines.Select(l => (l.type, l.Content)).ToList();
    }

    /// <summary>Log lines of the main queue, logged without a channel word (the console's own lines left out).</summary>
    public static IReadOnlyList<(MessageType Type, string Text)> WithoutChannel()
    {
        var console = Console.Instance;
        if (console is null)
        {
            return [];
        }

        var lines = new List<Message>();
        console.Lines.CopyLines(null, ConsoleView.AllTypes, lines);
        return lines.Where(l => l.type is MessageType.NORMAL or MessageType.WARNING or MessageType.ERROR)
            .Select(l => (l.type, l.Content)).ToList();
    }
}
