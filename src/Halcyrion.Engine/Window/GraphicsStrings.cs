using System.Runtime.InteropServices;

namespace Halcyrion.Engine.Window;

/// <summary>
/// Reads the driver's vendor, renderer and version texts from the GL context raylib made
/// current. raylib keeps them to its own log, so glGetString is bound here: on Linux through
/// the context's glXGetProcAddress from libGL.so.1, elsewhere as the GL library's own export.
/// A text that cannot be read is empty.
/// </summary>
internal static class GraphicsStrings
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    public static unsafe (string Vendor, string Renderer, string Version) Read()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return (string.Empty, string.Empty, string.Empty);
        }

        try
        {
            var getString = (delegate* unmanaged<uint, byte*>)FindGetString(handle);
            return getString is null
                ? (string.Empty, string.Empty, string.Empty)
                : (Text(getString(GlVendor)), Text(getString(GlRenderer)), Text(getString(GlVersion)));
        }
        finally
        {
            // raylib's window keeps the library loaded; only this reference goes.
            NativeLibrary.Free(handle);
        }
    }

    private static unsafe IntPtr FindGetString(IntPtr library)
    {
        if (OperatingSystem.IsLinux() && NativeLibrary.TryGetExport(library, "glXGetProcAddress", out var getProcAddress))
        {
            fixed (byte* name = "glGetString\0"u8)
            {
                var found = ((delegate* unmanaged<byte*, IntPtr>)getProcAddress)(name);
                if (found != IntPtr.Zero)
                {
                    return found;
                }
            }
        }

        return NativeLibrary.TryGetExport(library, "glGetString", out var export) ? export : IntPtr.Zero;
    }

    private static unsafe string Text(byte* text) => text is null ? string.Empty : Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
}
