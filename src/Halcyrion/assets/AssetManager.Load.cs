using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    /// <summary>Whether a manifest is available and has a record for the asset.</summary>
    public bool Exist(string sourcePath) => manifest?.FindAsset(sourcePath) is not null;

    /// <summary>
    /// Loads one asset at once: its bundle with the dependencies, each linked asset in turn, then
    /// the asset. None without a manifest or bundle; the object is none when the bundle lacks the
    /// asset. No owner is registered: the caller names its owners with the asset object.
    /// </summary>
    public AssetObject? Load(string sourcePath) => SyncLoad(sourcePath, null);

    private AssetObject? SyncLoad(string sourcePath, HashSet<Asset>? loading)
    {
        var read = manifest;
        if (read is null)
        {
            return null;
        }

        var asset = read.FindAsset(sourcePath);
        var bundle = read.FindBundle(asset, out var buildPath);
        if (bundle is null)
        {
            AssetLogger.LogError("Sync Load cant found bundle with sourcePath : " + sourcePath, "asset");
            return null;
        }

        LoadBundle(read, bundle);
        foreach (var path in LinksToLoad(read, asset!, ref loading))
        {
            SyncLoad(path, loading);
        }

        loading?.Remove(asset!);
        return bundle.LoadObject(buildPath);
    }

    /// <summary>
    /// The linked paths of <paramref name="asset"/> to load with it, in order. While they load,
    /// the asset is marked as loading, so a link that leads back to an asset being loaded is
    /// left out instead of loading without end; the caller unmarks it afterwards.
    /// </summary>
    private static IReadOnlyList<string> LinksToLoad(AssetManifest read, Asset asset, ref HashSet<Asset>? loading)
    {
        if (asset.linkSingleAssets.Length == 0)
        {
            return [];
        }

        loading ??= new HashSet<Asset>(ReferenceEqualityComparer.Instance);
        loading.Add(asset);
        var paths = new List<string>(asset.linkSingleAssets.Length);
        foreach (var path in asset.linkSingleAssets)
        {
            if (read.FindAsset(path) is not { } linked || !loading.Contains(linked))
            {
                paths.Add(path);
            }
        }

        return paths;
    }
}
