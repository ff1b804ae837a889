using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManifest
{
    /// <summary>Whether the bundle of this name hash is streamed (fetched from the content server on first use).</summary>
    public bool CheckBundleIsStream(uint bundleNameCrc) => GetStreamAssetCollector()?.IsStreamAsset(bundleNameCrc) ?? false;

    /// <summary>The record of the asset the game asks for by <paramref name="sourcePath"/>, or none.</summary>
    public Asset? FindAsset(string sourcePath) => FindAsset(Crc32.GetStringCRC32(sourcePath));

    public Asset? FindAsset(uint sourcePathCrc) => FindAssetInternal(GetAssetCollector(), assetIndex, sourcePathCrc);

    public Bundle? FindBundle(string bundleName) => FindBundle(Crc32.GetStringCRC32(bundleName));

    public Bundle? FindBundle(uint bundleNameCrc) => FindAssetInternal(GetBundleCollector(), bundleIndex, bundleNameCrc);

    /// <summary>The bundle of the asset's first build path, which <paramref name="buildPath"/> receives.</summary>
    public Bundle? FindBundle(Asset? asset, out string buildPath) => FindBundle(asset, 0, out buildPath);

    /// <summary>The bundle of the asset's build path number <paramref name="index"/>, which <paramref name="buildPath"/> receives.</summary>
    public Bundle? FindBundle(Asset? asset, int index, out string buildPath)
    {
        buildPath = string.Empty;
        if (asset is null)
        {
            return null;
        }

        // Both arrays come from the file: an index must lie in each, not only in buildPaths.
        if (index >= 0 && index < asset.buildPaths.Length && index < asset.buildBundleNames.Length)
        {
            buildPath = asset.buildPaths[index];
            return FindBundle(asset.buildBundleNames[index]);
        }

        var onlyPath = asset.buildPaths.Length == 1 ? asset.buildPaths[0] : string.Empty;
        AssetLogger.LogError("FindBundle with out of array index " + index.ToString(CultureInfo.InvariantCulture) + " for " + onlyPath, "asset");
        return null;
    }

    /// <summary>
    /// The bundle's dependencies in load order, then the bundle itself last: loaders rely on the
    /// target coming after everything it needs. A dependency without a record is reported and left out.
    /// </summary>
    public List<Bundle> FindDependenceBundles(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var result = new List<Bundle>(bundle.dependencies.Length + 1);
        foreach (var name in bundle.dependencies)
        {
            var dependency = FindBundle(name);
            if (dependency is null)
            {
                AssetLogger.LogError("FindDependenceBundles " + bundle.bundleName + " depends on " + name + ", which has no bundle record.", "asset");
                continue;
            }

            result.Add(dependency);
        }

        result.Add(bundle);
        return result;
    }

    /// <summary>
    /// Calls <paramref name="call"/> for every bundle that loading the asset involves: the
    /// bundle's dependencies and the bundle, then the same for each linked asset in turn. A
    /// bundle shared by two of them is called twice, and so is an asset reached by two paths;
    /// only a link back into the current path is not followed, so cycles never loop.
    /// </summary>
    public void EachBundleForAsset(Asset asset, Bundle bundle, Action<Bundle> call)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(call);
        EachBundleForAsset(asset, bundle, call, new HashSet<Asset>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>Every bundle record, each read once; in the order the records were first read.</summary>
    public IReadOnlyCollection<Bundle> GetBundles() => ReadAll(GetBundleCollector(), bundleIndex);

    /// <summary>Every asset record, each read once; in the order the records were first read.</summary>
    public IReadOnlyCollection<Asset> GetAssets() => ReadAll(GetAssetCollector(), assetIndex);

    // Only the current path is remembered: an asset reached again by a second path is walked
    // again, so its bundles count once per path, while a link back into the path is a cycle.
    private void EachBundleForAsset(Asset asset, Bundle bundle, Action<Bundle> call, HashSet<Asset> onPath)
    {
        onPath.Add(asset);
        foreach (var involved in FindDependenceBundles(bundle))
        {
            call(involved);
        }

        foreach (var path in asset.linkSingleAssets)
        {
            var linked = FindAsset(path);
            if (linked is null || onPath.Contains(linked))
            {
                continue;
            }

            var linkedBundle = FindBundle(linked, 0, out _);
            if (linkedBundle is null)
            {
                AssetLogger.LogError("EachBundleForAsset linked asset " + path + " has no bundle record.", "asset");
                continue;
            }

            EachBundleForAsset(linked, linkedBundle, call, onPath);
        }

        onPath.Remove(asset);
    }

    private IReadOnlyCollection<T> ReadAll<T>(AssetCollector<T>? collector, int recordBase)
        where T : class, IStreamAsset, new()
    {
        if (collector is null)
        {
            return Array.Empty<T>();
        }

        foreach (var name in collector.names)
        {
            FindAssetInternal(collector, recordBase, name);
        }

        return collector.GetCurrentAssetCollection();
    }

    private T? FindAssetInternal<T>(AssetCollector<T>? collector, int recordBase, uint name)
        where T : class, IStreamAsset, new()
    {
        if (collector is null)
        {
            return null;
        }

        var cached = collector.GetAsset(name);
        if (cached is not null)
        {
            return cached;
        }

        var position = collector.GetAssetIndex(name, out var length);
        if (position == -1 || length <= 0)
        {
            return null;
        }

        var record = LoadStreamAsset<T>((long)recordBase + position, length);
        if (record is null)
        {
            return null;
        }

        collector.AddAsset(name, ref record);
        return record;
    }
}
