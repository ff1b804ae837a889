using System.ComponentModel;
using System.Diagnostics;

namespace Halcyrion.Engine.Gui.Fonts;

/// <summary>Runs a fontconfig tool (fc-list, fc-match) and answers its output, or none when it is missing or fails.</summary>
internal static class FontConfig
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary><paramref name="command"/>[0] is the tool, the rest its arguments; no shell is involved.</summary>
    public static string? Run(IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        for (var i = 1; i < command.Count; i++)
        {
            start.ArgumentList.Add(command[i]);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }

            return process.ExitCode == 0 ? output.GetAwaiter().GetResult() : null;
        }
        catch (Win32Exception)
        {
            // Not installed: the caller falls back as it would without a font.
            return null;
        }
    }
}
