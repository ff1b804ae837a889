using Halcyrion.AssetManager.Assets;
using Halcyrion.Engine.Storage;

namespace Halcyrion.Content;

/// <summary>
/// The split type table as a data asset: per entry a component type and the processor that
/// restores it, each by module and full type name, in four parallel lists, under the data asset
/// type name of <see cref="SplitProcesserConfig"/>. <see cref="WriteResource"/> puts it where
/// the engine's resources find it as <see cref="SplitProcesserConfig.SAVE_ASSET_NAME"/>; it may
/// also travel in a content bundle.
/// </summary>
public static class SplitTypeTable
{
    /// <summary>
    /// Writes the table as the resource file "asset_split_type_config.asset" (an engine bundle
    /// holding the table) into <paramref name="resourcesFolder"/>, replacing any before it
    /// atomically. Answers the file's path.
    /// </summary>
    public static string WriteResource(string resourcesFolder, IEnumerable<(Type Component, Type Processer)> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcesFolder);
        var bytes = new EngineBundleWriter("resources/" + SplitProcesserConfig.SAVE_ASSET_NAME)
            .AddDataAsset(SplitProcesserConfig.SAVE_ASSET_NAME, Describe(entries))
            .ToArray();
        Directory.CreateDirectory(resourcesFolder);
        var path = Path.Combine(resourcesFolder, SplitProcesserConfig.SAVE_ASSET_NAME + ".asset");
        AtomicFile.WriteAllBytes(path, bytes);
        return path;
    }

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
