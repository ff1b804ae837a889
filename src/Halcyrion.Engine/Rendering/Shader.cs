// Rendering/: textures, render textures, shaders and materials, meshes, cameras, curves, gradients and the global random
// generator. May use: Player/, Content/ (the asset base, resources), Components/, Window/ (the screen's size) and Gpu/.

using System.Numerics;
using Halcyrion.Engine.Rendering.Gpu;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A shader of the library (<see cref="ShaderLibrary"/>), found by name: passes with their light
/// modes and render state, a default render queue and the keywords that make its variants. Each
/// keyword set compiles its variant on first use (keywords become "#define"s) and keeps it. The
/// global shader values set here are what a material that lacks a property reads.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Found = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);

    private Shader(ShaderDefinition definition)
    {
        Definition = definition;
    }

    public string Name => Definition.Name;

    public int PassCount => Definition.Passes.Length;

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue => Definition.Queue;

    /// <summary>The keywords that select variants; others a material enables do not change what it draws.</summary>
    public IReadOnlyList<string> Keywords => Definition.Keywords;

    internal ShaderDefinition Definition { get; private set; }

    internal static PropertySheet Globals { get; } = new();

    /// <summary>The compiled variants on the open device, if any were made.</summary>
    internal ShaderVariants? Variants { get; set; }

    /// <summary>
    /// The shader named <paramref name="name"/>, or none when the library lacks it; a missing
    /// name is logged once.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Found.TryGetValue(name, out var shader))
        {
            return shader;
        }

        var definition = ShaderLibrary.Definition(name);
        if (definition is null)
        {
            if (ReportedMissing.Add(name))
            {
                EngineLog.Warning("Rendering: the shader [" + name + "] was not found; materials that use it draw nothing.");
            }

            return null;
        }

        // Reading the library's files made it meanwhile.
        return Found.TryGetValue(name, out shader) ? shader : Found[name] = new Shader(definition);
    }

    /// <summary>False once a variant of the shader failed to compile on the open device.</summary>
    public bool IsSupported => Variants is not { HasFailed: true };

    /// <summary>The pass named <paramref name="passName"/>, or -1.</summary>
    public int FindPass(string passName) => Array.FindIndex(Definition.Passes, p => p.Name == passName);

    /// <summary>The light mode of pass <paramref name="pass"/>.</summary>
    public string GetLightMode(int pass) => Definition.Passes[pass].LightMode;

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);

    public static void SetGlobalInt(string name, int value) => Globals.SetInt(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);

    public static void SetGlobalColor(string name, Color value) => Globals.SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);

    public static void SetGlobalFloatArray(string name, float[] values) => Globals.SetFloatArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public static void SetGlobalVectorArray(string name, Vector4[] values) => Globals.SetVectorArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public static void SetGlobalMatrixArray(string name, Matrix4x4[] values) => Globals.SetMatrixArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public static float GetGlobalFloat(string name) => Globals.TryGetFloat(name, out var v) ? v : 0f;

    public static int GetGlobalInt(string name) => Globals.TryGetInt(name, out var v) ? v : 0;

    public static Vector4 GetGlobalVector(string name) => Globals.TryGetVector(name, out var v) ? v : default;

    public static Matrix4x4 GetGlobalMatrix(string name) => Globals.TryGetMatrix(name, out var v) ? v : Matrix4x4.Identity;

    public static Texture? GetGlobalTexture(string name) => Globals.TryGetTexture(name, out var v) ? v : null;

    public override string ToString() => Name;

    /// <summary>Gives a shader already handed out its new definition, so materials holding it see the new file.</summary>
    internal static Shader Replace(ShaderDefinition definition)
    {
        ReportedMissing.Remove(definition.Name);
        if (Found.TryGetValue(definition.Name, out var shader))
        {
            shader.Definition = definition;
            return shader;
        }

        return Found[definition.Name] = new Shader(definition);
    }
}
