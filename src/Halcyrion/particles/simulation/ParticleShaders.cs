using System.Text;
using Halcyrion.Engine;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>
/// The particle shaders, content of the engine's shader library that ships inside this assembly.
/// Their files share GLSL through lines <c>#include "Name.glsl"</c>, which are put together here
/// before the files reach the library on first use. A shader still missing is logged by the
/// engine once and answered with none; whoever asked then skips what it would have drawn.
/// </summary>
internal static class ParticleShaders
{
    public const string Spawner = "ZEZUdavirezu/Internal/Spawner";
    public const string Meta = "ZEZUdavirezu/Internal/Meta";
    public const string Velocity = "ZEZUdavirezu/Internal/Velocity";
    public const string Position = "ZEZUdavirezu/Internal/Position";
    public const string ResetMetaBuffer = "ZEZUdavirezu/Internal/ResetMetaBuffer";
    public const string ResetPositionBuffer = "ZEZUdavirezu/Internal/ResetPositionBuffer";
    public const string Unlit = "ZEZUdavirezu/ZEZUdavirezu";
    public const string Standard = "ZEZUdavirezu/ParticleStandard";
    public const string Refraction = "ZEZUdavirezu/ZEZUdavirezuRefraction";
    public const string SkinnedMeshPosition = "Hidden/SkinnedMeshPosition";

    private const string Folder = "particles/shaders/";
    private const string ShaderFile = ".shader.txt";
    private const string ResourceSuffix = ".txt";
    private const string IncludePrefix = "#include \"";

    private static bool _registered;

    public static Shader? Find(string name)
    {
        Register();
        return Shader.Find(name);
    }

    /// <summary>A new material of the shader, or none when the shader is missing.</summary>
    public static Material? NewMaterial(string name) => Find(name) is { } shader ? new Material(shader) { Name = name } : null;

    private static void Register()
    {
        if (_registered)
        {
            return;
        }

        _registered = true;
        var assembly = typeof(ParticleShaders).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Folder, StringComparison.Ordinal) || !resource.EndsWith(ShaderFile, StringComparison.Ordinal))
            {
                continue;
            }

            try
            {
                ShaderLibrary.Add(Expand(Read(resource)), resource[..^ResourceSuffix.Length]);
            }
            catch (FormatException exception)
            {
                EngineLog.Error("[DODU] The particle shader file [" + resource + "] cannot be read: " + exception.Message);
            }
        }
    }

    private static string Expand(string source)
    {
        var text = new StringBuilder(source.Length * 2);
        foreach (var line in source.Split('\n'))
        {
            var trimmed = line.Trim();
            if (trimmed.StartsWith(IncludePrefix, StringComparison.Ordinal) && trimmed.EndsWith('"'))
            {
                text.Append(Read(Folder + trimmed[IncludePrefix.Length..^1] + ResourceSuffix)).Append('\n');
            }
            else
            {
                text.Append(line).Append('\n');
            }
        }

        return text.ToString();
    }

    private static string Read(string resource)
    {
        using var stream = typeof(ParticleShaders).Assembly.GetManifestResourceStream(resource)
            ?? throw new FormatException("the shared file [" + resource + "] is not in the assembly");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
