namespace Halcyrion.Content;

/// <summary>A component to be written: the name its type is registered under in the game, its enabled flag and field values.</summary>
public sealed class ComponentDescription
{
    public ComponentDescription(string typeName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        TypeName = typeName;
    }

    public string TypeName { get; }

    public bool Enabled { get; set; } = true;

    /// <summary>Values by field or property name (names compare exactly), written in the order added.</summary>
    public Dictionary<string, FieldValue> Fields { get; } = new(StringComparer.Ordinal);
}
