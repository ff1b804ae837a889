using System.Numerics;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>A material to be written: its shader's name, keywords and named properties; textures by asset name in the same bundle.</summary>
public sealed class MaterialDescription
{
    public MaterialDescription(string shaderName)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public string ShaderName { get; set; }

    public List<string> Keywords { get; } = new();

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);

    /// <summary>Texture properties: the name of a texture asset in the same bundle, or "" for none.</summary>
    public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);
}
