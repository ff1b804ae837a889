using System.Numerics;
using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A shader by name with keywords and named properties. This is the data half of a material;
/// property names compare exactly, and reading a property that was never set gives its default.
/// </summary>
public sealed class Material : EngineAsset
{
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public string ShaderName { get; set; }

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, int> Ints => _ints;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
        }
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>True when a property of any type has been set under this name.</summary>
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _colors.ContainsKey(name)
        || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[Key(name)] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _ints[Key(name)] = value;

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _colors[Key(name)] = value;

    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[Key(name)] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? value) => _textures[Key(name)] = value;

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    private static string Key(string name) => name ?? throw new ArgumentNullException(nameof(name));
}
