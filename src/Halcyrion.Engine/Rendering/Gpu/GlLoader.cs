using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// Binds OpenGL to the context the window made current: on Linux every entry point comes from
/// the context's own glXGetProcAddress in libGL.so.1 (Mesa hands out the functions of the
/// current driver that way), elsewhere from the GL library's exports.
/// </summary>
internal static class GlLoader
{
    public static unsafe GL? Bind()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return null;
        }

        // The library stays loaded for the process: the window's context lives in it.
        NativeLibrary.TryGetExport(handle, "glXGetProcAddress", out var getProcAddress);
        return GL.GetApi(name =>
        {
            if (getProcAddress != IntPtr.Zero)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* text = bytes)
                {
                    var found = ((delegate* unmanaged<byte*, IntPtr>)getProcAddress)(text);
                    if (found != IntPtr.Zero)
                    {
                        return found;
                    }
                }
            }

            return NativeLibrary.TryGetExport(handle, name, out var export) ? export : IntPtr.Zero;
        });
    }
}
