using System.Numerics;

namespace Halcyrion.Engine.Content;

/// <summary>One object of a prefab or scene template, as stored.</summary>
internal sealed class TemplateObject
{
    public required string Name { get; init; }

    /// <summary>Index of the parent in the template, -1 for a root; always below this object's own index.</summary>
    public required int ParentIndex { get; init; }

    public required bool Active { get; init; }

    public required Vector3 LocalPosition { get; init; }

    public required Quaternion LocalRotation { get; init; }

    public required Vector3 LocalScale { get; init; }

    public required TemplateComponent[] Components { get; init; }
}
