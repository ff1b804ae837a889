using System.Numerics;
using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A shader with keywords, a render queue and named properties of every kind. A material whose
/// shader is missing keeps its name and values but draws nothing. Property names compare
/// exactly; reading a property that was never set gives its default (zero, identity, none).
/// </summary>
public sealed class Material : EngineAsset
{
    private readonly List<string> _keywords = new();
    private Shader? _shader;
    private int? _renderQueue;
    private (ShaderDefinition? Definition, int Version, string Key) _variant;

    /// <summary>A material of the shader named <paramref name="shaderName"/>; a missing shader is logged once.</summary>
    public Material(string shaderName)
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
        _shader = Shader.Find(shaderName);
    }

    /// <summary>A material of <paramref name="shader"/>; none makes a material that draws nothing.</summary>
    public Material(Shader? shader)
    {
        _shader = shader;
        ShaderName = shader?.Name ?? string.Empty;
    }

    /// <summary>A copy of <paramref name="source"/>: its shader, keywords, queue and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        ShaderName = source.ShaderName;
        _renderQueue = source._renderQueue;
        _keywords.AddRange(source._keywords);
        Properties.CopyFrom(source.Properties);
        Name = source.Name;
    }

    /// <summary>The shader's name, also when the library lacks the shader.</summary>
    public string ShaderName { get; private set; }

    /// <summary>The shader, or none when it was missing by name.</summary>
    public Shader? Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            ShaderName = value?.Name ?? string.Empty;
        }
    }

    /// <summary>The enabled keywords, in the order they were enabled.</summary>
    public IReadOnlyList<string> ShaderKeywords => _keywords;

    /// <summary>The material's own queue once set, else its shader's (2000 without a shader).</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? _shader?.RenderQueue ?? 2000;
        set => _renderQueue = value;
    }

    public IReadOnlyDictionary<string, float> Floats => Properties.Floats;

    public IReadOnlyDictionary<string, int> Ints => Properties.Ints;

    public IReadOnlyDictionary<string, Vector4> Vectors => Properties.Vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => Properties.Textures;

    /// <summary>Counts keyword changes, so a cached variant choice knows when it is stale.</summary>
    internal int KeywordVersion { get; private set; }

    internal PropertySheet Properties { get; } = new();

    /// <summary>The variant key of the enabled keywords for the material's shader, worked out once per keyword change.</summary>
    internal string VariantKey(ShaderDefinition definition)
    {
        if (!ReferenceEquals(_variant.Definition, definition) || _variant.Version != KeywordVersion)
        {
            _variant = (definition, KeywordVersion, Gpu.ShaderVariants.KeyOf(definition, _keywords));
        }

        return _variant.Key;
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (!_keywords.Contains(keyword))
        {
            _keywords.Add(keyword);
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>True when a property of any kind has been set under this name.</summary>
    public bool HasProperty(string name) => Properties.Has(name);

    public void SetFloat(string name, float value) => Properties.SetFloat(name, value);

    public float GetFloat(string name) => Properties.TryGetFloat(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => Properties.SetInt(name, value);

    public int GetInt(string name) => Properties.TryGetInt(name, out var v) ? v : 0;

    public void SetColor(string name, Color value) => Properties.SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name) => Properties.TryGetVector(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : default;

    public void SetVector(string name, Vector4 value) => Properties.SetVector(name, value);

    public Vector4 GetVector(string name) => Properties.TryGetVector(name, out var v) ? v : default;

    public void SetMatrix(string name, Matrix4x4 value) => Properties.SetMatrix(name, value);

    public Matrix4x4 GetMatrix(string name) => Properties.TryGetMatrix(name, out var v) ? v : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => Properties.SetTexture(name, value);

    public Texture? GetTexture(string name) => Properties.TryGetTexture(name, out var v) ? v : null;

    /// <summary>Sets an array property; a shader array longer than the values gets zeros past them.</summary>
    public void SetFloatArray(string name, float[] values) => Properties.SetFloatArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public void SetVectorArray(string name, Vector4[] values) => Properties.SetVectorArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public void SetMatrixArray(string name, Matrix4x4[] values) => Properties.SetMatrixArray(name, values ?? throw new ArgumentNullException(nameof(values)));

    public float[] GetFloatArray(string name) => Properties.TryGetFloatArray(name, out var v) ? (float[])v.Clone() : [];

    public Vector4[] GetVectorArray(string name) => Properties.TryGetVectorArray(name, out var v) ? (Vector4[])v.Clone() : [];

    public Matrix4x4[] GetMatrixArray(string name) => Properties.TryGetMatrixArray(name, out var v) ? (Matrix4x4[])v.Clone() : [];
}
