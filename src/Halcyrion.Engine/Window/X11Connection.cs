using System.Runtime.InteropServices;

namespace Halcyrion.Engine.Window;

/// <summary>
/// A connection to the X display named by DISPLAY, held while raylib opens its window. An X
/// server resets when its last client disconnects and refuses connections while it does
/// (Xvfb without -noreset; measured: a window opened right after another closed failed to find
/// its display, and raylib then crashed). Holding a client of our own across raylib's
/// connection rules out a reset in between, and opening retries for a moment so a window
/// opened just after the previous one closed waits out that reset.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly IntPtr _library;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    private IntPtr _display;

    private X11Connection(IntPtr library, delegate* unmanaged<IntPtr, int> close, IntPtr display)
    {
        _library = library;
        _close = close;
        _display = display;
    }

    /// <summary>The connection, or none when libX11 is missing or the display refuses it.</summary>
    public static X11Connection? TryOpen()
    {
        // GLFW loads the same library; when it is missing, GLFW cannot start either.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
        {
            return null;
        }

        if (NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            for (var attempt = 1; attempt <= Attempts; attempt++)
            {
                // A null name makes Xlib read DISPLAY itself, exactly as GLFW will.
                var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
                if (display != IntPtr.Zero)
                {
                    return new X11Connection(library, (delegate* unmanaged<IntPtr, int>)close, display);
                }

                if (attempt < Attempts)
                {
                    Thread.Sleep(Pause);
                }
            }
        }

        NativeLibrary.Free(library);
        return null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        _close(_display);
        _display = IntPtr.Zero;
        NativeLibrary.Free(_library);
    }
}
