namespace Halcyrion.Content;

/// <summary>A data asset to be written: the name its type is registered under in the game and its field values.</summary>
public sealed class DataAssetDescription
{
    public DataAssetDescription(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        TypeName = typeName;
    }

    public string TypeName { get; }

    /// <summary>Values by field or property name; object references have nothing to name in a data asset.</summary>
    public Dictionary<string, FieldValue> Fields { get; } = new(StringComparer.Ordinal);
}
