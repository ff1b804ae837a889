using System.Numerics;

namespace Halcyrion.Content;

/// <summary>An object of a prefab or scene to be written: name, activity, local transform, components and children.</summary>
public sealed class ObjectDescription
{
    public ObjectDescription(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public List<ComponentDescription> Components { get; } = new();

    public List<ObjectDescription> Children { get; } = new();

    /// <summary>Adds a component of the type registered in the game under <paramref name="typeName"/>.</summary>
    public ComponentDescription AddComponent(string typeName)
    {
        var component = new ComponentDescription(typeName);
        Components.Add(component);
        return component;
    }

    public ObjectDescription AddChild(string name)
    {
        var child = new ObjectDescription(name);
        Children.Add(child);
        return child;
    }
}
