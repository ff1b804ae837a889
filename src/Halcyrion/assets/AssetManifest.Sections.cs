using System.Globalization;
using System.Text;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManifest
{
    private const string DownloadedManifestName = "manifest.ab";

    // Each section is read on first use and kept; one that fails to read is not kept, so the
    // next call reads it again.
    public StreamAssetCollector? GetStreamAssetCollector() =>
        _streamCollector ??= LoadStreamAsset<StreamAssetCollector>(streamCollectorIndex, (long)bundleCrcCollectorIndex - streamCollectorIndex);

    public BundleCrcCollector? GetBundleCrcCollector() =>
        _bundleCrcCollector ??= LoadStreamAsset<BundleCrcCollector>(bundleCrcCollectorIndex, (long)bundleCollectorIndex - bundleCrcCollectorIndex);

    public AssetCollector<Bundle>? GetBundleCollector() =>
        _bundleCollector ??= LoadStreamAsset<AssetCollector<Bundle>>(bundleCollectorIndex, (long)bundleIndex - bundleCollectorIndex);

    public AssetCollector<Asset>? GetAssetCollector() =>
        _assetCollector ??= LoadStreamAsset<AssetCollector<Asset>>(assetCollectorIndex, (long)assetIndex - assetCollectorIndex);

    /// <summary>
    /// Reads one record from the file in place: a read-only view of exactly the record's bytes,
    /// beyond which nothing can be read. Any failure counts as a manifest of another format or
    /// a damaged download: it is logged, the downloaded manifest is deleted and the application
    /// quits, so the next start falls back on the manifest inside the package.
    /// </summary>
    private T? LoadStreamAsset<T>(long position, long length)
        where T : class, IStreamAsset, new()
    {
        try
        {
            if (position < 0 || length < 0 || position > fileBytes.Length - length)
            {
                throw new InvalidDataException(
                    "The record lies outside the " + fileBytes.Length.ToString(CultureInfo.InvariantCulture) + "-byte file.");
            }

            using var view = new MemoryStream(fileBytes, (int)position, (int)length, writable: false);
            using var reader = new BinaryReader(view, Encoding.UTF8);
            var record = new T();
            record.FromStream(reader);
            CheckHashedNames(record);
            return record;
        }
        catch (Exception exception)
        {
            EngineLog.Error(
                "[AssetManifest] LoadStreamAsset 序列化 at " + position.ToString(CultureInfo.InvariantCulture) + ","
                + length.ToString(CultureInfo.InvariantCulture) + " excpetion = " + exception.Message);
            DeleteTheDownloadManifestProtectedOldFileChanged();
            return null;
        }
    }

    /// <summary>
    /// The lookups hash the names a record holds (its own bundle name, dependencies, the bundles
    /// of build paths, linked assets); an empty one cannot be hashed, so it marks the record as
    /// damaged like one that ends too early, rather than failing a later lookup.
    /// </summary>
    private static void CheckHashedNames(IStreamAsset record)
    {
        var empty = record switch
        {
            Bundle bundle => bundle.bundleName.Length == 0 || Array.Exists(bundle.dependencies, static n => n.Length == 0),
            Asset asset => Array.Exists(asset.buildBundleNames, static n => n.Length == 0) || Array.Exists(asset.linkSingleAssets, static n => n.Length == 0),
            _ => false,
        };
        if (empty)
        {
            throw new InvalidDataException("The record holds an empty name.");
        }
    }

    private static void DeleteTheDownloadManifestProtectedOldFileChanged()
    {
        EngineLog.Error("删除download下的asset-manifest文件，确保老文件结构修改了。重启app");
        var path = AssetPath.GetPathInDownLoaded(DownloadedManifestName);
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Quitting matters more than the delete: a lookup must not fail over it.
            EngineLog.Error(exception.GetType().Name + ": " + exception.Message);
        }

        Player.Current.Quit();
    }
}
