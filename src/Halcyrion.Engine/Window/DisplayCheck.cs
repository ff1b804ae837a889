using System.Runtime.InteropServices;

namespace Halcyrion.Engine.Window;

/// <summary>
/// Decides, before raylib is asked for a window, whether one can be opened. raylib's window
/// layer (GLFW, built for X11 only) fails to start without a reachable X display and raylib
/// then crashes the whole process: with no DISPLAY, with an unreachable DISPLAY, and with only
/// WAYLAND_DISPLAY set (measured). So on Linux the X display is connected to by hand first,
/// and that connection is kept until raylib's window is open.
/// </summary>
internal static class DisplayCheck
{
    private const string Advice = "run under a display server, for example: xvfb-run -a dotnet run --project src/Halcyrion.Demo";

    /// <summary>
    /// A connection to the display, to be held until the window is open (none where no check is
    /// needed); throws <see cref="DisplayUnavailableException"/> when no window can be opened here.
    /// </summary>
    public static IDisposable? Acquire()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        X11Connection? connection = null;
        var problem = FindProblem(Environment.GetEnvironmentVariable, _ => (connection = X11Connection.TryOpen()) is not null);
        if (problem is not null)
        {
            throw new DisplayUnavailableException(problem);
        }

        return connection;
    }

    /// <summary>Why no window can be opened on Linux, or none when one can.</summary>
    internal static string? FindProblem(Func<string, string?> environment, Func<string, bool> canOpenDisplay)
    {
        var display = environment("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            return canOpenDisplay(display)
                ? null
                : "The X display \"" + display + "\" named by DISPLAY cannot be opened, so no window can be opened: "
                  + "check that its server runs and lets this user in, or " + Advice + ".";
        }

        return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? "No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set), so no window can be opened: " + Advice + "."
            : "Only a Wayland display is available (WAYLAND_DISPLAY is set, DISPLAY is not) and the window is drawn through X11: "
              + "enable XWayland so that DISPLAY is set, or " + Advice + ".";
    }
}
