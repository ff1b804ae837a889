namespace Halcyrion.Engine.Content;

/// <summary>Turns the references of stored field values into live assets, objects and components.</summary>
internal interface IReferenceResolver
{
    /// <summary>The asset, or null when its bundle is not loaded or lacks it.</summary>
    EngineAsset? ResolveAsset(string bundleName, string assetName, Type type);

    /// <summary>An object or one of its components in the template being built, or null.</summary>
    object? ResolveObject(int objectIndex, int componentIndex, Type type);
}
