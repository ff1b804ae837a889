using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>Draws one pass of a material over a mesh: its variant, its render state, its values.</summary>
internal static class GpuDraw
{
    /// <summary>
    /// False when nothing was drawn: no shader, no such pass, or a variant that does not compile.
    /// A full-screen pass ignores the pass's depth test and culling, so it always covers its target.
    /// </summary>
    public static bool Pass(GpuDevice device, Material material, int pass, Mesh mesh, int subMesh, PropertySheet draw, bool fullScreen)
    {
        var shader = material.Shader;
        if (shader is null || (uint)pass >= (uint)shader.PassCount)
        {
            return false;
        }

        var definition = shader.Definition;
        var program = ShaderVariants.Of(device, shader).Program(pass, material.VariantKey(definition));
        if (program is null)
        {
            return false;
        }

        var gpuMesh = GpuResources.Mesh(device, mesh);
        Apply(device.Gl, definition.Passes[pass], material, fullScreen, program.SetsPointSize);
        program.Use(draw, material);
        gpuMesh.Draw(subMesh);
        return true;
    }

    private static void Apply(GL gl, ShaderPass pass, Material material, bool fullScreen, bool programPointSize)
    {
        if (pass.Blend)
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
            gl.BlendFunc(GpuFormats.Blend(pass.SrcBlend.Resolve(material)), GpuFormats.Blend(pass.DstBlend.Resolve(material)));
        }
        else
        {
            gl.Disable(EnableCap.Blend);
        }

        gl.DepthMask(pass.ZWrite.Resolve(material) != 0);
        var test = fullScreen ? null : GpuFormats.Depth(pass.ZTest.Resolve(material));
        if (test is { } function)
        {
            gl.Enable(EnableCap.DepthTest);
            gl.DepthFunc(function);
        }
        else
        {
            gl.Disable(EnableCap.DepthTest);
        }

        var cull = fullScreen ? CullMode.Off : (CullMode)pass.Cull.Resolve(material);
        if (cull is CullMode.Front or CullMode.Back)
        {
            gl.Enable(EnableCap.CullFace);
            gl.CullFace(cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
        }
        else
        {
            gl.Disable(EnableCap.CullFace);
        }

        // A vertex stage that enables program point size but writes none leaves the size undefined.
        if (programPointSize)
        {
            gl.Enable(EnableCap.ProgramPointSize);
        }
        else
        {
            gl.Disable(EnableCap.ProgramPointSize);
            gl.PointSize(1f);
        }
    }
}
