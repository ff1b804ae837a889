/*
 * Saves a set of OpenGL state values when constructed and writes them back when disposed, so a
 * caller can change them freely in between. The constructor needs a device whose GL context is
 * current, and Dispose must run on that same context. Values live in readonly fields of the
 * struct, so nested scopes each hold their own snapshot and must close innermost first.
 */
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// Brackets raw GL work inside raylib's frame. raylib batches its draws and caches GL state, so
/// its pending batch is drawn first, and the state it relies on (framebuffer, viewport, program,
/// vertex array, blending, depth, culling, active texture unit) is read before and put back after.
/// </summary>
internal readonly struct GpuStateScope : IDisposable
{
    /// <summary>
    /// Object names are held as int because GetInteger returns int, and are cast to uint on
    /// restore; 0 stands for the default framebuffer, or for no program or vertex array.
    /// </summary>
    private readonly GL _gl;
    private readonly int _framebuffer;
    private readonly int _program;
    private readonly int _vertexArray;
    private readonly int _activeTexture;
    private readonly int _vx;
    private readonly int _vy;
    private readonly int _vw;
    private readonly int _vh;
    private readonly bool _blend;
    private readonly int _blendSrcRgb;
    private readonly int _blendDstRgb;
    private readonly int _blendSrcAlpha;
    private readonly int _blendDstAlpha;
    private readonly bool _depthTest;
    private readonly bool _depthMask;
    private readonly bool _cull;
    private readonly int _cullFace;
    private readonly int _depthFunc;

    public unsafe GpuStateScope(GpuDevice device)
    {
        // Must come before the reads: queued draws need the state they were batched under, and
        // flushing them can itself change GL state.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _gl = device.Gl;
        _framebuffer = _gl.GetInteger(GetPName.DrawFramebufferBinding);
        _program = _gl.GetInteger(GetPName.CurrentProgram);
        _vertexArray = _gl.GetInteger(GetPName.VertexArrayBinding);
        _activeTexture = _gl.GetInteger(GetPName.ActiveTexture);
        // GL fills four ints in the order x, y, width, height.
        Span<int> viewport = stackalloc int[4];
        _gl.GetInteger(GetPName.Viewport, viewport);
        (_vx, _vy, _vw, _vh) = (viewport[0], viewport[1], viewport[2], viewport[3]);
        _blend = _gl.IsEnabled(EnableCap.Blend);
        _blendSrcRgb = _gl.GetInteger(GetPName.BlendSrcRgb);
        _blendDstRgb = _gl.GetInteger(GetPName.BlendDstRgb);
        _blendSrcAlpha = _gl.GetInteger(GetPName.BlendSrcAlpha);
        _blendDstAlpha = _gl.GetInteger(GetPName.BlendDstAlpha);
        _depthTest = _gl.IsEnabled(EnableCap.DepthTest);
        _depthMask = _gl.GetBoolean(GetPName.DepthWritemask);
        _cull = _gl.IsEnabled(EnableCap.CullFace);
        _cullFace = _gl.GetInteger(GetPName.CullFaceMode);
        _depthFunc = _gl.GetInteger(GetPName.DepthFunc);
    }

    public void Dispose()
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)_framebuffer);
        _gl.UseProgram((uint)_program);
        _gl.BindVertexArray((uint)_vertexArray);
        // The saved value is the enum, not an index: unit 2 reads back as 33986 (Texture0 is
        // 33984), so it casts directly.
        _gl.ActiveTexture((TextureUnit)_activeTexture);
        _gl.Viewport(_vx, _vy, (uint)_vw, (uint)_vh);
        Set(EnableCap.Blend, _blend);
        // GL keeps the factors apart from the enable flag, so they are restored even when blending
        // is off.
        _gl.BlendFuncSeparate((BlendingFactor)_blendSrcRgb, (BlendingFactor)_blendDstRgb, (BlendingFactor)_blendSrcAlpha, (BlendingFactor)_blendDstAlpha);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        Set(EnableCap.DepthTest, _depthTest);
        _gl.DepthMask(_depthMask);
        Set(EnableCap.CullFace, _cull);
        _gl.CullFace((TriangleFace)_cullFace);
        _gl.DepthFunc((DepthFunction)_depthFunc);
    }

    /// <summary>
    /// IsEnabled yields a bool, but GL switches a capability through two separate calls.
    /// </summary>
    private void Set(EnableCap cap, bool on)
    {
        if (on)
        {
            _gl.Enable(cap);
        }
        else
        {
            _gl.Disable(cap);
        }
    }
}
