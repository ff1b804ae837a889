namespace Halcyrion.Engine.Content;

/// <summary>
/// The component types that prefabs and scenes in bundles may name. A template component whose
/// type name is not registered is skipped with an error line when the template is instantiated.
/// Registering a name again for the same type does nothing; for another type it fails.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly NamedTypeTable Types = new("component type");

    public static void Register<T>(string name)
        where T : Component, new() => Types.Register(name, typeof(T));

    /// <summary>The type registered under <paramref name="name"/> (names compare exactly), or null.</summary>
    public static Type? Find(string name) => Types.Find(name);
}
