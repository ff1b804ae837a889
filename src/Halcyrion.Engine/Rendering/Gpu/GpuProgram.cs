/*
 * Builds an OpenGL program from a shader pass and a set of keywords, then feeds it values at each
 * draw. Compile assembles the source text, has Stage compile both stages, links them and lets
 * Reflect list the active uniforms once. Use walks that list, and the uniform's type and array
 * size choose which lookup and which GL call apply. The lookups search the draw's sheet, then the
 * material's, then the shader globals. GpuDraw calls Use after setting the render state and before
 * drawing the mesh.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// One compiled variant of one shader pass, with its uniforms as the linker reports them. Each
/// draw sets every uniform again from the draw's own values, the material and the global values
/// (first found wins; none gives zero, identity or the fallback texture), so nothing one
/// material set leaks into the next, and every sampler is bound to its unit again on every pass.
/// </summary>
internal sealed class GpuProgram : GpuObject
{
    /// <summary>
    /// GLSL wants the version directive ahead of other code, so Compile puts this before the
    /// keyword defines.
    /// </summary>
    private const string Version = "#version 330 core\n";

    /// <summary>
    /// Used when a pass brings no vertex source. It does not declare its in_ inputs, so they must
    /// come from the text Compile puts before it. The out names are what a fragment stage relying
    /// on it has to declare as inputs.
    /// </summary>
    private const string StandardVertex = """
        uniform mat4 _ObjectToWorld;
        uniform mat4 _MatrixVP;
        out vec2 uv;
        out vec2 uv2;
        out vec4 vertexColor;
        out vec3 worldNormal;
        out vec3 worldPosition;
        void main()
        {
            vec4 world = _ObjectToWorld * vec4(in_Position, 1.0);
            worldPosition = world.xyz;
            worldNormal = mat3(_ObjectToWorld) * in_Normal;
            uv = in_Uv0;
            uv2 = in_Uv1;
            vertexColor = in_Color;
            gl_Position = _MatrixVP * world;
        }

        """;

    private readonly Uniform[] _uniforms;

    /// <summary>
    /// Without an owner the program never counts as orphaned, so the sweep leaves it alone; it
    /// lives until it is disposed or the device closes.
    /// </summary>
    private GpuProgram(GpuDevice device, uint name, Uniform[] uniforms, bool setsPointSize)
        : base(device, owner: null)
    {
        Name = name;
        _uniforms = uniforms;
        SetsPointSize = setsPointSize;
    }

    public uint Name { get; }

    /// <summary>True when the vertex stage writes gl_PointSize; points of other programs are one pixel.</summary>
    public bool SetsPointSize { get; }

    /// <summary>Compiles and links the pass with <paramref name="keywords"/> defined; none (and the compiler's log) on failure.</summary>
    public static GpuProgram? Compile(GpuDevice device, ShaderDefinition shader, int pass, IReadOnlyList<string> keywords, out string error)
    {
        var gl = device.Gl;
        // The defines precede the shared and stage code so its #if blocks can see them; a keyword
        // FOG becomes the line "#define FOG 1".
        var defines = string.Concat(keywords.Select(static k => "#define " + k + " 1\n"));
        var source = shader.Passes[pass];
        var vertexSource = source.VertexSource ?? StandardVertex;
        var vertex = Stage(gl, ShaderType.VertexShader, Version + defines + VertexAttribute.Declarations + shader.Common + vertexSource, out error);
        if (vertex == 0)
        {
            return null;
        }

        var fragment = Stage(gl, ShaderType.FragmentShader, Version + defines + shader.Common + source.FragmentSource, out error);
        if (fragment == 0)
        {
            // The vertex stage has already compiled by now, so it must be deleted here or it would
            // stay allocated in the context.
            gl.DeleteShader(vertex);
            return null;
        }

        var program = gl.CreateProgram();
        gl.AttachShader(program, vertex);
        gl.AttachShader(program, fragment);
        gl.LinkProgram(program);
        // A linked program no longer needs its stage objects. Detaching lets the deletes below
        // take effect at once, since GL keeps an attached shader until it is detached.
        gl.DetachShader(program, vertex);
        gl.DetachShader(program, fragment);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out var linked);
        if (linked == 0)
        {
            error = gl.GetProgramInfoLog(program);
            gl.DeleteProgram(program);
            return null;
        }

        error = string.Empty;
        // Searches the shared code together with the vertex source actually used. StandardVertex
        // has no gl_PointSize, so with it only the shared code can make this true.
        var setsPointSize = (shader.Common + vertexSource).Contains("gl_PointSize", StringComparison.Ordinal);
        return new GpuProgram(device, program, Reflect(gl, program), setsPointSize);
    }

    /// <summary>Makes the program current and sets every uniform; <paramref name="draw"/> holds the draw's own values (matrices).</summary>
    public unsafe void Use(PropertySheet draw, Material material)
    {
        var gl = Device.Gl;
        gl.UseProgram(Name);
        // Texture units are handed out from 0 in list order on each call, so two samplers take
        // units 0 and 1.
        var unit = 0;
        foreach (var u in _uniforms)
        {
            switch (u.Type)
            {
                case UniformType.Sampler2D:
                case UniformType.Sampler3D:
                    // Selects the unit that the texture bind on the next line goes to; the sampler
                    // uniform then receives the unit's number, not the texture's name.
                    gl.ActiveTexture(TextureUnit.Texture0 + unit);
                    GpuResources.Bind(Device, Find(draw, material, u.Name, static (s, n) => s.TryGetTexture(n, out var t) ? (true, t) : (false, null)), u.Type == UniformType.Sampler3D);
                    gl.Uniform1(u.Location, unit);
                    unit++;
                    break;
                case UniformType.Float when u.Size > 1:
                    // GL reads Size elements from the pointer, so the array must hold at least
                    // that many; Padded guarantees it, and fixed keeps the array in place during
                    // the call.
                    fixed (float* values = Padded(Find(draw, material, u.Name, static (s, n) => s.TryGetFloatArray(n, out var a) ? (true, a) : (false, null)), u.Size))
                    {
                        gl.Uniform1(u.Location, (uint)u.Size, values);
                    }

                    break;
                case UniformType.Float:
                    gl.Uniform1(u.Location, FindFloat(draw, material, u.Name));
                    break;
                case UniformType.Int:
                case UniformType.Bool:
                    gl.Uniform1(u.Location, FindInt(draw, material, u.Name));
                    break;
                case UniformType.FloatVec4 when u.Size > 1:
                    fixed (Vector4* values = Padded(Find(draw, material, u.Name, static (s, n) => s.TryGetVectorArray(n, out var a) ? (true, a) : (false, null)), u.Size))
                    {
                        gl.Uniform4(u.Location, (uint)u.Size, (float*)values);
                    }

                    break;
                case UniformType.FloatVec2:
                case UniformType.FloatVec3:
                case UniformType.FloatVec4:
                    var v = FindVector(draw, material, u.Name);
                    if (u.Type == UniformType.FloatVec4)
                    {
                        gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
                    }
                    else if (u.Type == UniformType.FloatVec3)
                    {
                        gl.Uniform3(u.Location, v.X, v.Y, v.Z);
                    }
                    else
                    {
                        gl.Uniform2(u.Location, v.X, v.Y);
                    }

                    break;
                case UniformType.FloatMat4 when u.Size > 1:
                    // Missing matrices are filled with identity rather than zero, which would
                    // collapse whatever they transform to a single point.
                    fixed (Matrix4x4* values = Padded(Find(draw, material, u.Name, static (s, n) => s.TryGetMatrixArray(n, out var a) ? (true, a) : (false, null)), u.Size, Matrix4x4.Identity))
                    {
                        gl.UniformMatrix4(u.Location, (uint)u.Size, false, (float*)values);
                    }

                    break;
                case UniformType.FloatMat4:
                    var m = Find(draw, material, u.Name, static (s, n) => s.TryGetMatrix(n, out var x) ? (true, x) : (false, Matrix4x4.Identity));
                    // Uploaded without transposing, so the rows of Matrix4x4 in memory become
                    // GLSL's columns. A translation in M41 to M43 thus lands in the last column,
                    // as products such as _ObjectToWorld * vector expect.
                    gl.UniformMatrix4(u.Location, 1, false, (float*)&m);
                    break;
            }
        }
    }

    /// <summary>
    /// Dispose calls this only while the device is open, as the program's name means nothing
    /// without its context.
    /// </summary>
    protected override void Free() => Device.Gl.DeleteProgram(Name);

    /// <summary>
    /// Returns 0 on failure, which is never a valid shader name, with the stage type put before the
    /// log; the failed stage is already deleted, so the caller has nothing to free.
    /// </summary>
    private static uint Stage(GL gl, ShaderType type, string source, out string error)
    {
        var stage = gl.CreateShader(type);
        gl.ShaderSource(stage, source);
        gl.CompileShader(stage);
        gl.GetShader(stage, ShaderParameterName.CompileStatus, out var compiled);
        if (compiled == 0)
        {
            error = type + ": " + gl.GetShaderInfoLog(stage);
            gl.DeleteShader(stage);
            return 0;
        }

        error = string.Empty;
        return stage;
    }

    private static Uniform[] Reflect(GL gl, uint program)
    {
        gl.GetProgram(program, ProgramPropertyARB.ActiveUniforms, out var count);
        var uniforms = new List<Uniform>(count);
        for (var i = 0u; i < count; i++)
        {
            var name = gl.GetActiveUniform(program, i, out var size, out var type);
            // A uniform inside a uniform block is active but has no location, so it cannot be set
            // singly and is left out.
            var location = gl.GetUniformLocation(program, name);
            if (location < 0)
            {
                continue;
            }

            // GL reports an array under its first element: "_Weights[0]" is stored as "_Weights",
            // the name property sheets are searched for, while size carries the element count.
            var bracket = name.IndexOf('[', StringComparison.Ordinal);
            uniforms.Add(new Uniform(bracket < 0 ? name : name[..bracket], location, type, size));
        }

        return uniforms.ToArray();
    }

    /// <summary>
    /// The getters are static lambdas that capture nothing, so the lookup allocates no closure per
    /// uniform at each draw.
    /// </summary>
    private static T Find<T>(PropertySheet draw, Material material, string name, Func<PropertySheet, string, (bool Found, T Value)> get)
    {
        var found = get(draw, name);
        if (found.Found)
        {
            return found.Value;
        }

        found = get(material.Properties, name);
        // When the globals lack the name too, the getter's own fallback is returned: null for
        // textures and arrays, identity for a single matrix.
        return found.Found ? found.Value : get(Shader.Globals, name).Value;
    }

    /// <summary>
    /// The || chain stops at the first sheet that has the name, leaving its value in v; a stored 0
    /// counts as found and hides later sheets.
    /// </summary>
    private static float FindFloat(PropertySheet draw, Material material, string name) =>
        draw.TryGetFloat(name, out var v) || material.Properties.TryGetFloat(name, out v) || Shader.Globals.TryGetFloat(name, out v) ? v : 0f;

    private static int FindInt(PropertySheet draw, Material material, string name) =>
        draw.TryGetInt(name, out var v) || material.Properties.TryGetInt(name, out v) || Shader.Globals.TryGetInt(name, out v) ? v : 0;

    /// <summary>
    /// An explicitly set vector wins; only when no sheet has one is a texel size derived from the
    /// texture. Vec2 and vec3 uniforms also come through here, and Use drops the unused components.
    /// </summary>
    private static Vector4 FindVector(PropertySheet draw, Material material, string name)
    {
        if (draw.TryGetVector(name, out var v) || material.Properties.TryGetVector(name, out v) || Shader.Globals.TryGetVector(name, out v))
        {
            return v;
        }

        // "_X_TexelSize" of a texture property "_X": (1 / width, 1 / height, width, height).
        const string suffix = "_TexelSize";
        if (name.EndsWith(suffix, StringComparison.Ordinal))
        {
            // Cuts the suffix off to get the texture's name, so "_MainTex_TexelSize" looks up
            // "_MainTex". For a 256 x 128 texture the result is (1/256, 1/128, 256, 128); without
            // a texture it is zero.
            var texture = Find(draw, material, name[..^suffix.Length], static (s, n) => s.TryGetTexture(n, out var t) ? (true, t) : (false, null));
            if (texture is not null)
            {
                return new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height);
            }
        }

        return default;
    }

    // Shader arrays are fixed in size: shorter values are padded, longer ones cut.
    private static T[] Padded<T>(T[]? values, int size, T fill = default!)
    {
        // A long enough array is returned itself, not copied, so callers must only read it; the
        // cut happens because GL is told to read just size elements.
        if (values is not null && values.Length >= size)
        {
            return values;
        }

        var padded = new T[size];
        // The fill comes before the copy so the given values overwrite it: [2, 3] for size 4
        // becomes [2, 3, 0, 0], and null gives the fill alone.
        Array.Fill(padded, fill);
        values?.CopyTo(padded, 0);
        return padded;
    }

    /// <summary>
    /// Name has no array bracket, and Size is the number of array elements, 1 for a uniform that is
    /// not an array; a vec4 still has Size 1.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    private readonly record struct Uniform(string Name, int Location, UniformType Type, int Size);
}
