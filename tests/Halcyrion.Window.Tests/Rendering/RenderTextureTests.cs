/*
 * Verifies that RenderTexture.Create leaves the framebuffer bindings as it found them, by reading
 * them from OpenGL before and after.
 */
using Halcyrion.Engine.Rendering;
using Silk.NET.OpenGL;

namespace Halcyrion.Window.Tests.Rendering;

public sealed class RenderTextureTests
{
    [Fact]
    public void Create_DuringAFrame_LeavesTheWindowsFramebufferBound()
    {
        // raylib draws the frame's GUI into whatever framebuffer is bound when it flushes.
        using var window = new GpuWindow();
        var gl = window.Device.Gl;
        var before = gl.GetInteger(GetPName.DrawFramebufferBinding);
        using var target = new Owned<RenderTexture>(new RenderTexture(16, 16, 24, RenderTextureFormat.ARGBFloat));

        Assert.True(target.Value.Create());

        Assert.Equal(before, gl.GetInteger(GetPName.DrawFramebufferBinding));
        // OpenGL binds framebuffers for drawing and reading separately; this expects both to have
        // started on the same one.
        Assert.Equal(before, gl.GetInteger(GetPName.ReadFramebufferBinding));
    }
}
