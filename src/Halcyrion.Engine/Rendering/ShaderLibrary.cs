using System.Reflection;
using System.Text;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Where <see cref="Shader.Find"/> looks: the shader files (".shader" embedded resources) of the
/// engine and of every assembly registered here. A file is read when it is registered, so a
/// broken file is logged once and its shader is missing; a later file of the same shader name
/// takes its place. Main thread only.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, ShaderDefinition> Definitions = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Registered = new();

    /// <summary>Adds the ".shader" resources of <paramref name="assembly"/>; a second call for the same assembly does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        EnsureEngine();
        Add(assembly);
    }

    /// <summary>Adds one shader from its source text (for tools and tests); fails with <see cref="FormatException"/> on a broken file.</summary>
    public static Shader Add(string source, string origin)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(origin);
        EnsureEngine();
        var definition = ShaderSourceReader.Read(source, origin);
        Definitions[definition.Name] = definition;
        return Shader.Replace(definition);
    }

    internal static ShaderDefinition? Definition(string name)
    {
        EnsureEngine();
        return Definitions.GetValueOrDefault(name);
    }

    private static void EnsureEngine() => Add(typeof(ShaderLibrary).Assembly);

    private static void Add(Assembly assembly)
    {
        if (!Registered.Add(assembly))
        {
            return;
        }

        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith(".shader", StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream, Encoding.UTF8);
            try
            {
                var definition = ShaderSourceReader.Read(reader.ReadToEnd(), resource);
                Definitions[definition.Name] = definition;
                Shader.Replace(definition);
            }
            catch (FormatException exception)
            {
                EngineLog.Error("Rendering: the shader file [" + resource + "] cannot be read: " + exception.Message);
            }
        }
    }
}
