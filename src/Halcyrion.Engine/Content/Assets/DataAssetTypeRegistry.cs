namespace Halcyrion.Engine.Content;

/// <summary>
/// The data asset types that bundles may name. A data asset whose type name is not registered
/// fails to load with an error line. Registering a name again for the same type does nothing;
/// for another type it fails.
/// </summary>
public static class DataAssetTypeRegistry
{
    private static readonly NamedTypeTable Types = new("data asset type");

    public static void Register<T>(string name)
        where T : DataAsset, new() => Types.Register(name, typeof(T));

    /// <summary>The type registered under <paramref name="name"/> (names compare exactly), or null.</summary>
    public static Type? Find(string name) => Types.Find(name);
}
