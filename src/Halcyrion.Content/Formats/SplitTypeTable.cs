using Halcyrion.AssetManager.Assets;

namespace Halcyrion.Content;

/// <summary>
/// The split type table as a data asset: per entry a component type and the processor that
/// restores it, each by module and full type name, in four parallel lists. The game registers
/// <see cref="SplitProcesserConfig"/> under <paramref name="typeName"/> and makes the loaded
/// asset the resource <see cref="SplitProcesserConfig.SAVE_ASSET_NAME"/>.
/// </summary>
public static class SplitTypeTable
{
    public static DataAssetDescription Describe(IEnumerable<(Type Component, Type Processer)> entries, string typeName = nameof(SplitProcesserConfig))
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        var data = new DataAssetDescription(typeName);
        data.Fields["assetCompontAssemblys"] = Strings(list.Select(static e => ModuleOf(e.Component)));
        data.Fields["assetCompontTypes"] = Strings(list.Select(static e => e.Component.FullName!));
        data.Fields["assetCompontProcesserAssemblys"] = Strings(list.Select(static e => ModuleOf(e.Processer)));
        data.Fields["assetCompontProcesserTypes"] = Strings(list.Select(static e => e.Processer.FullName!));
        return data;
    }

    private static string ModuleOf(Type type) => type.Assembly.GetName().Name!;

    private static FieldValue Strings(IEnumerable<string> values) => FieldValue.Array(values.Select(static v => (FieldValue)v).ToArray());
}
