namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>
/// The compiled variants of one shader on one device, by pass and keyword set. A variant is
/// compiled the first time it is drawn (or warmed up) and kept until the device closes or the
/// shader's file is replaced; one that fails to compile is logged once and draws nothing.
/// </summary>
internal sealed class ShaderVariants
{
    private readonly Dictionary<(int Pass, string Key), GpuProgram?> _programs = new();

    private ShaderVariants(GpuDevice device, ShaderDefinition definition)
    {
        Device = device;
        Definition = definition;
    }

    public GpuDevice Device { get; }

    public ShaderDefinition Definition { get; }

    /// <summary>How many variants were compiled (successfully or not).</summary>
    public int CompileCount { get; private set; }

    public bool HasFailed { get; private set; }

    /// <summary>The variants of <paramref name="shader"/> on <paramref name="device"/>, started afresh for a new device or a new file.</summary>
    public static ShaderVariants Of(GpuDevice device, Shader shader)
    {
        if (shader.Variants is { } variants && variants.Device == device && variants.Device.IsOpen && ReferenceEquals(variants.Definition, shader.Definition))
        {
            return variants;
        }

        shader.Variants?.Drop();
        shader.Variants = new ShaderVariants(device, shader.Definition);
        return shader.Variants;
    }

    /// <summary>
    /// The program of <paramref name="pass"/> for <paramref name="key"/>: the shader's own
    /// keywords that are on, sorted and joined by spaces.
    /// </summary>
    public GpuProgram? Program(int pass, string key)
    {
        if (_programs.TryGetValue((pass, key), out var program))
        {
            return program;
        }

        CompileCount++;
        var keywords = key.Length == 0 ? [] : key.Split(' ');
        program = GpuProgram.Compile(Device, Definition, pass, keywords, out var error);
        if (program is null)
        {
            HasFailed = true;
            EngineLog.Error("Rendering: pass " + pass + " of the shader [" + Definition.Name + "] with keywords [" + key + "] does not compile; it draws nothing. " + error.Trim());
        }

        _programs[(pass, key)] = program;
        return program;
    }

    /// <summary>The variant key of <paramref name="keywords"/>: those the shader declares, sorted, space-separated.</summary>
    public static string KeyOf(ShaderDefinition definition, IEnumerable<string> keywords)
    {
        var declared = keywords.Where(k => Array.IndexOf(definition.Keywords, k) >= 0).Distinct().Order(StringComparer.Ordinal);
        return string.Join(' ', declared);
    }

    private void Drop()
    {
        foreach (var program in _programs.Values)
        {
            program?.Dispose();
        }

        _programs.Clear();
    }
}
