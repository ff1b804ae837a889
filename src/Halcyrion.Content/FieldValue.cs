using System.Numerics;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content;

/// <summary>
/// A value for a field of a component or data asset. Plain values convert implicitly
/// (<c>Fields["speed"] = 2.5f</c>); references, arrays and records have factories. The field's
/// type in the game decides how the engine reads it: an integer fills any number or enum field,
/// a four-number vector a <see cref="Vector4"/>, <see cref="Quaternion"/>, colour or rectangle.
/// </summary>
public sealed class FieldValue
{
    private FieldValue(ContentValueKind kind)
    {
        Kind = kind;
    }

    /// <summary>No value: none for a reference, string, array or record field.</summary>
    public static FieldValue None { get; } = new(ContentValueKind.None);

    internal ContentValueKind Kind { get; }

    internal long Integer { get; private init; }

    internal double Float { get; private init; }

    internal string Text { get; private init; } = string.Empty;

    internal string BundleName { get; private init; } = string.Empty;

    internal float[] Vector { get; private init; } = [];

    internal ObjectDescription? Target { get; private init; }

    internal ComponentDescription? TargetComponent { get; private init; }

    internal IReadOnlyList<FieldValue> Items { get; private init; } = [];

    internal IReadOnlyList<KeyValuePair<string, FieldValue>> Fields { get; private init; } = [];

    public static implicit operator FieldValue(bool value) => new(ContentValueKind.Bool) { Integer = value ? 1 : 0 };

    public static implicit operator FieldValue(long value) => new(ContentValueKind.Integer) { Integer = value };

    public static implicit operator FieldValue(double value) => new(ContentValueKind.Float) { Float = value };

    public static implicit operator FieldValue(string value) => new(ContentValueKind.String) { Text = value ?? throw new ArgumentNullException(nameof(value)) };

    public static implicit operator FieldValue(Vector2 value) => Of(value.X, value.Y);

    public static implicit operator FieldValue(Vector3 value) => Of(value.X, value.Y, value.Z);

    public static implicit operator FieldValue(Vector4 value) => Of(value.X, value.Y, value.Z, value.W);

    public static implicit operator FieldValue(Quaternion value) => Of(value.X, value.Y, value.Z, value.W);

    public static implicit operator FieldValue(Color value) => Of(value.R, value.G, value.B, value.A);

    public static implicit operator FieldValue(Rect value) => Of(value.X, value.Y, value.Width, value.Height);

    /// <summary>An asset of the bundle being written.</summary>
    public static FieldValue Asset(string assetName) => Asset(string.Empty, assetName);

    /// <summary>An asset of another bundle; it resolves when that bundle is loaded as the template is instantiated, else stays none.</summary>
    public static FieldValue Asset(string bundleName, string assetName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        return new FieldValue(ContentValueKind.Asset) { BundleName = bundleName, Text = assetName };
    }

    /// <summary>An object of the same prefab or scene (a scene object or transform field).</summary>
    public static FieldValue Reference(ObjectDescription target) =>
        new(ContentValueKind.Object) { Target = target ?? throw new ArgumentNullException(nameof(target)) };

    /// <summary>A component of an object of the same prefab or scene.</summary>
    public static FieldValue Reference(ObjectDescription target, ComponentDescription component)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(component);
        if (!target.Components.Contains(component))
        {
            throw new ArgumentException("The component is not one of the target object's.", nameof(component));
        }

        return new FieldValue(ContentValueKind.Object) { Target = target, TargetComponent = component };
    }

    /// <summary>Items for an array or list field.</summary>
    public static FieldValue Array(params FieldValue[] items) =>
        new(ContentValueKind.Array) { Items = (FieldValue[])(items ?? throw new ArgumentNullException(nameof(items))).Clone() };

    /// <summary>A record ([Serializable] class or struct) for a field of that type, by member name.</summary>
    public static FieldValue Record(IEnumerable<KeyValuePair<string, FieldValue>> fields) =>
        new(ContentValueKind.Record) { Fields = (fields ?? throw new ArgumentNullException(nameof(fields))).ToArray() };

    private static FieldValue Of(params float[] vector) => new(ContentValueKind.Vector) { Vector = vector };
}
