using System.Reflection;
using System.Text;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Where <see cref="Shader.Find"/> looks: the shader files (embedded resources ending in
/// ".shader") of every loaded assembly, the engine's own among them, and shaders added from
/// source. An assembly's files are read the first time a name is looked up that the library
/// does not know yet, so a broken file is logged once and its shader is missing; of two files
/// declaring one name, the one read last is kept. Main thread only.
/// </summary>
public static class ShaderLibrary
{
    private static readonly Dictionary<string, ShaderDefinition> Definitions = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Read = new();

    /// <summary>Adds one shader from its source text (for tools and tests); fails with <see cref="FormatException"/> on a broken file.</summary>
    public static Shader Add(string source, string origin)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(origin);
        var definition = ShaderSourceReader.Read(source, origin);
        Definitions[definition.Name] = definition;
        return Shader.Replace(definition);
    }

    internal static ShaderDefinition? Definition(string name)
    {
        if (Definitions.TryGetValue(name, out var definition))
        {
            return definition;
        }

        ReadNewAssemblies();
        return Definitions.GetValueOrDefault(name);
    }

    private static void ReadNewAssemblies()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !Read.Add(assembly))
            {
                continue;
            }

            foreach (var resource in assembly.GetManifestResourceNames())
            {
                if (resource.EndsWith(".shader", StringComparison.Ordinal))
                {
                    ReadFile(assembly, resource);
                }
            }
        }
    }

    private static void ReadFile(Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource)!;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        try
        {
            var definition = ShaderSourceReader.Read(reader.ReadToEnd(), resource);

            // A shader added from source meanwhile stays: it was asked for by name.
            if (Definitions.TryAdd(definition.Name, definition))
            {
                Shader.Replace(definition);
            }
        }
        catch (FormatException exception)
        {
            EngineLog.Error("Rendering: the shader file [" + resource + "] cannot be read: " + exception.Message);
        }
    }
}
