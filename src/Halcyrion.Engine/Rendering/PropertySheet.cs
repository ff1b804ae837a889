/*
 * Keeps one dictionary per kind of value, keyed by names that are compared ordinally, so case
 * matters. Setters overwrite what a name held in their kind, and getters return false for a name
 * that was never set, which leaves the fallback to the caller: Shader's global getters then use
 * zero, identity or null. Scalars are the one place where kinds interact, both when written and
 * when read. CopyFrom merges another sheet into this one.
 */
using System.Numerics;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// Named shader values of every kind, as a material or the global table holds them. Colours and
/// vectors share one slot per name, and so do floats and ints when read across kinds (an int
/// property reads as a float and the other way round), which is how shader values behave: a
/// shader's uniform decides the kind. Arrays are copied in, so callers may reuse theirs.
/// </summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float[]> _floatArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> _vectorArrays = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4[]> _matrixArrays = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view of the stored values, not a snapshot: later sets show through it.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, int> Ints => _ints;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>
    /// Looks through every kind, so a true result does not say which getter will succeed; a texture
    /// name set to null counts too.
    /// </summary>
    public bool Has(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _vectors.ContainsKey(name) || _matrices.ContainsKey(name)
        || _textures.ContainsKey(name) || _floatArrays.ContainsKey(name) || _vectorArrays.ContainsKey(name) || _matrixArrays.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        // Key runs first, so a null name throws before either dictionary changes.
        _floats[Key(name)] = value;
        // Drops the int of the same name; otherwise TryGetInt, which looks at ints first, would
        // keep returning the older number.
        _ints.Remove(name);
    }

    public void SetInt(string name, int value)
    {
        _ints[Key(name)] = value;
        _floats.Remove(name);
    }

    public void SetVector(string name, Vector4 value) => _vectors[Key(name)] = value;

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[Key(name)] = value;

    /// <summary>
    /// Null is stored as a value: the name stays present and TryGetTexture returns true with a null
    /// texture.
    /// </summary>
    public void SetTexture(string name, Texture? value) => _textures[Key(name)] = value;

    /// <summary>
    /// An empty span stores an empty array, so the name still counts as set.
    /// </summary>
    public void SetFloatArray(string name, ReadOnlySpan<float> values) => _floatArrays[Key(name)] = values.ToArray();

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => _vectorArrays[Key(name)] = values.ToArray();

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => _matrixArrays[Key(name)] = values.ToArray();

    public bool TryGetFloat(string name, out float value)
    {
        if (_floats.TryGetValue(name, out value))
        {
            return true;
        }

        if (_ints.TryGetValue(name, out var i))
        {
            // Ints beyond 2^24 may round here: 16,777,217 reads as 16,777,216.
            value = i;
            return true;
        }

        return false;
    }

    public bool TryGetInt(string name, out int value)
    {
        if (_ints.TryGetValue(name, out value))
        {
            return true;
        }

        if (_floats.TryGetValue(name, out var f))
        {
            // The cast drops the fraction toward zero: 2.9 reads as 2 and -2.9 as -2.
            value = (int)f;
            return true;
        }

        return false;
    }

    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);

    public bool TryGetMatrix(string name, out Matrix4x4 value) => _matrices.TryGetValue(name, out value);

    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);

    /// <summary>
    /// Hands out the stored array, so writing to it changes the sheet; on false the value is null
    /// despite its type.
    /// </summary>
    public bool TryGetFloatArray(string name, out float[] value) => _floatArrays.TryGetValue(name, out value!);

    public bool TryGetVectorArray(string name, out Vector4[] value) => _vectorArrays.TryGetValue(name, out value!);

    public bool TryGetMatrixArray(string name, out Matrix4x4[] value) => _matrixArrays.TryGetValue(name, out value!);

    /// <summary>
    /// Names that only this sheet has keep their values, since nothing is cleared first; names in
    /// both take the other's value.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        Copy(other._floats, _floats);
        Copy(other._ints, _ints);
        Copy(other._vectors, _vectors);
        Copy(other._matrices, _matrices);
        Copy(other._textures, _textures);
        foreach (var (name, values) in other._floatArrays)
        {
            // Cloned because the array getters expose the stored array, and a shared one would let
            // a change in one sheet reach the other.
            _floatArrays[name] = (float[])values.Clone();
        }

        foreach (var (name, values) in other._vectorArrays)
        {
            _vectorArrays[name] = (Vector4[])values.Clone();
        }

        foreach (var (name, values) in other._matrixArrays)
        {
            _matrixArrays[name] = (Matrix4x4[])values.Clone();
        }
    }

    /// <summary>
    /// Copies entries by assignment, which is enough for numbers, vectors and matrices; textures
    /// end up shared by both sheets.
    /// </summary>
    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (name, value) in from)
        {
            to[name] = value;
        }
    }

    private static string Key(string name) => name ?? throw new ArgumentNullException(nameof(name));
}
