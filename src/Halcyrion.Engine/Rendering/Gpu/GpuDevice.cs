// Rendering/Gpu/: the only raw OpenGL calls: the window's context bound through Silk.NET, GPU copies of textures and meshes,
// programs, framebuffers and full-screen passes. May use: Rendering/ and raylib (its batch flush and its types for the GUI).

using System.Numerics;
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// The window's OpenGL context as the engine uses it: the bound entry points, every GPU object
/// alive in it, and the few objects passes share (the full-screen quad, fallback textures,
/// copy framebuffers). Opened by the window host once its window exists and closed before the
/// window goes, which frees whatever is still alive. Without an open device (headless) drawing
/// does nothing. Main thread only.
/// </summary>
internal sealed class GpuDevice
{
    private readonly HashSet<GpuObject> _live = new();
    private readonly List<GpuObject> _sweep = new();
    private Mesh? _quad;
    private Texture2D? _white;
    private Texture3D? _black3D;
    private uint _readFramebuffer;
    private uint _drawFramebuffer;

    private GpuDevice(GL gl)
    {
        Gl = gl;
        Vendor = gl.GetStringS(StringName.Vendor) ?? string.Empty;
        Renderer = gl.GetStringS(StringName.Renderer) ?? string.Empty;
        Version = gl.GetStringS(StringName.Version) ?? string.Empty;
    }

    /// <summary>The open device; none while no window is open.</summary>
    public static GpuDevice? Current { get; private set; }

    public GL Gl { get; }

    public bool IsOpen => ReferenceEquals(Current, this);

    public string Vendor { get; }

    public string Renderer { get; }

    public string Version { get; }

    /// <summary>GPU objects allocated and not yet freed, the device's own included.</summary>
    public int LiveObjectCount => _live.Count;

    /// <summary>Clip-space quad over the whole target, UV 0 to 1.</summary>
    public Mesh Quad => _quad ??= MakeQuad();

    /// <summary>What a shader samples through a 2D texture property that has none.</summary>
    public Texture2D White => _white ??= MakeWhite();

    public Texture3D Black3D => _black3D ??= new Texture3D(1, 1, 1, TextureFormat.RGBA32, mipChain: false) { Name = "Black 3D" };

    public static GpuDevice? Open()
    {
        if (Current is not null)
        {
            throw new InvalidOperationException("A GPU device is open already.");
        }

        var gl = GlLoader.Bind();
        if (gl is null)
        {
            EngineLog.Warning("Rendering: OpenGL could not be bound; nothing is drawn on the GPU.");
            return null;
        }

        Current = new GpuDevice(gl);
        return Current;
    }

    /// <summary>Frees every GPU object still alive; their owners upload again on a later device.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (var obj in _live.ToArray())
        {
            obj.Dispose();
        }

        if (_readFramebuffer != 0)
        {
            Gl.DeleteFramebuffer(_readFramebuffer);
            Gl.DeleteFramebuffer(_drawFramebuffer);
            _readFramebuffer = _drawFramebuffer = 0;
        }

        Current = null;
    }

    /// <summary>Frees the objects whose owners were collected without releasing them; once per frame.</summary>
    public void Sweep()
    {
        _sweep.Clear();
        foreach (var obj in _live)
        {
            if (obj.IsOrphaned)
            {
                _sweep.Add(obj);
            }
        }

        foreach (var obj in _sweep)
        {
            obj.Dispose();
        }
    }

    /// <summary>The two framebuffers that copies read from and draw into.</summary>
    public (uint Read, uint Draw) CopyFramebuffers()
    {
        if (_readFramebuffer == 0)
        {
            _readFramebuffer = Gl.GenFramebuffer();
            _drawFramebuffer = Gl.GenFramebuffer();
        }

        return (_readFramebuffer, _drawFramebuffer);
    }

    internal void Track(GpuObject obj) => _live.Add(obj);

    internal void Untrack(GpuObject obj) => _live.Remove(obj);

    private static Mesh MakeQuad()
    {
        var quad = new Mesh { Name = "Full-screen quad" };
        quad.Vertices = [new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)];
        quad.Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)];
        quad.SetTriangles([0, 1, 2, 0, 2, 3]);
        return quad;
    }

    private static Texture2D MakeWhite()
    {
        var white = new Texture2D(1, 1) { Name = "White" };
        white.Pixels[0] = new Color32(255, 255, 255, 255);
        return white;
    }
}
