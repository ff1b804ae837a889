namespace Halcyrion.Engine.Content;

/// <summary>
/// A data asset waiting for its type and references. Payload:
///
///   string type name (a name registered with <see cref="DataAssetTypeRegistry"/>)
///   u32 field count, then per field: string name, value (<see cref="ContentValueDecoder"/>)
///
/// Asset references resolve when the data asset is loaded; object references have no objects
/// to name here and stay none.
/// </summary>
internal sealed class DataRecipe : DecodedAsset, IReferenceResolver
{
    private readonly string _typeName;
    private readonly ContentField[] _fields;
    private EngineBundle? _bundle;

    private DataRecipe(string typeName, ContentField[] fields)
    {
        _typeName = typeName;
        _fields = fields;
    }

    public static DataRecipe Read(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var recipe = new DataRecipe(reader.ReadString(), ContentValueDecoder.ReadFields(ref reader));
        reader.ExpectEnd();
        return recipe;
    }

    public override EngineAsset? Complete(EngineBundle bundle, int index)
    {
        var type = DataAssetTypeRegistry.Find(_typeName);
        if (type is null)
        {
            bundle.LogAssetError(index, "its data type [" + _typeName + "] is not registered");
            return null;
        }

        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type)!;
        }
        catch (Exception exception)
        {
            bundle.LogAssetError(index, "its data type [" + _typeName + "] could not be created: " + (exception.InnerException ?? exception).Message);
            return null;
        }

        // Kept before its fields are bound, so that a reference back to this asset finds it
        // instead of loading it again without end.
        bundle.Keep(index, asset);
        _bundle = bundle;
        ContentValueBinder.Bind(asset, _fields, this, "the data asset [" + asset.Name + "] of bundle [" + bundle.BundleName + "]");
        return asset;
    }

    EngineAsset? IReferenceResolver.ResolveAsset(string bundleName, string assetName, Type type) =>
        EngineBundle.ResolveReference(_bundle, bundleName, assetName, type);

    object? IReferenceResolver.ResolveObject(int objectIndex, int componentIndex, Type type) => null;
}
