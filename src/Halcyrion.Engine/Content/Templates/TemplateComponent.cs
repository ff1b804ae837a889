namespace Halcyrion.Engine.Content;

/// <summary>A component of a template object: its registered type name, enabled flag and field values.</summary>
internal sealed class TemplateComponent
{
    public required string TypeName { get; init; }

    public required bool Enabled { get; init; }

    public required ContentField[] Fields { get; init; }
}
