namespace Halcyrion.Engine.Content;

/// <summary>
/// A field value as a template or data asset stores it, before it is bound to a field: the
/// field's own type decides how it is read (an integer may fill an enum, a vector a colour).
/// </summary>
internal sealed class ContentValue
{
    public static readonly ContentValue None = new(ContentValueKind.None);

    public ContentValue(ContentValueKind kind)
    {
        Kind = kind;
    }

    public ContentValueKind Kind { get; }

    /// <summary>Bool (0 or 1) and integer values.</summary>
    public long Integer { get; init; }

    public double Float { get; init; }

    /// <summary>A string value, or the asset name of an asset reference.</summary>
    public string Text { get; init; } = string.Empty;

    /// <summary>The bundle of an asset reference; empty for the bundle that holds the reference.</summary>
    public string BundleName { get; init; } = string.Empty;

    public float[] Vector { get; init; } = [];

    public int ObjectIndex { get; init; }

    /// <summary>A component of the referenced object, or -1 for the object itself.</summary>
    public int ComponentIndex { get; init; }

    public ContentValue[] Items { get; init; } = [];

    public ContentField[] Fields { get; init; } = [];
}
