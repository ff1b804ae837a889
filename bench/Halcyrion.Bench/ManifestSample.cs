using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Bench;

/// <summary>
/// A manifest the size of a large game: 20,000 bundles of five assets each (100,000 assets),
/// every bundle but the first depending on one or two earlier ones, every tenth one streamed,
/// every seventh asset linked to another.
/// </summary>
internal sealed class ManifestSample
{
    public const int BundleCount = 20_000;
    public const int AssetCount = 100_000;

    private static ManifestSample? _shared;

    private ManifestSample()
    {
        var random = new Random(1234);
        var bundles = new Bundle[BundleCount];
        for (var b = 0; b < BundleCount; b++)
        {
            var name = "bundles/b" + b + ".ab";
            var dependencies = b == 0 ? [] : b % 3 == 0
                ? new[] { BundleName(random.Next(b)), BundleName(random.Next(b)) }
                : new[] { BundleName(random.Next(b)) };
            bundles[b] = new Bundle
            {
                bundleName = name,
                bundleNameCrc = Crc32.GetStringCRC32(name),
                bundleType = b % 4 == 0 ? AssetBuildType.dependence : AssetBuildType.single,
                assetType = (AssetLoadType)(b % 5),
                assets = Enumerable.Range(0, AssetCount / BundleCount).Select(a => "Assets/Art/b" + b + "/asset" + a + ".prefab").ToArray(),
                dependencies = dependencies,
            };
        }

        Paths = new string[AssetCount];
        var assets = new Asset[AssetCount];
        for (var a = 0; a < AssetCount; a++)
        {
            var bundle = bundles[a / (AssetCount / BundleCount)];
            Paths[a] = "Assets/Res/Game/" + (a % 37) + "/item_" + a + ".prefab";
            assets[a] = new Asset
            {
                sourcePathCrc = Crc32.GetStringCRC32(Paths[a]),
                buildType = AssetBuildType.single,
                buildPaths = [bundle.assets[a % bundle.assets.Length]],
                buildBundleNames = [bundle.bundleName],
            };
        }

        for (var a = 0; a < AssetCount; a += 7)
        {
            assets[a].linkSingleAssets = [Paths[random.Next(AssetCount)]];
        }

        Bytes = ManifestWriter.Write(bundles, assets, bundles.Where((_, i) => i % 10 == 0).Select(b => b.bundleName).ToArray());
    }

    public static ManifestSample Shared => _shared ??= new ManifestSample();

    /// <summary>The manifest file.</summary>
    public byte[] Bytes { get; }

    /// <summary>Every asset's source path, in table order.</summary>
    public string[] Paths { get; }

    /// <summary>A manifest opened as the manifest loader opens one: the header read, the bytes kept.</summary>
    public AssetManifest Open()
    {
        var manifest = new AssetManifest();
        manifest.FromStreamBytes(Bytes);
        manifest.InitContent(Bytes);
        return manifest;
    }

    private static string BundleName(int index) => "bundles/b" + index + ".ab";
}
