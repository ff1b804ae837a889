using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Refuses names that players could not tell apart. Bundles and assets are found by the CRC-32
/// of their names alone, and bundle files share one folder with the framework's own record
/// files, so two names of one hash would silently answer each other's records.
/// </summary>
internal static class NameCheck
{
    /// <summary>Files the framework keeps under hashed names beside the bundles, in the package and the download folder.</summary>
    public static readonly string[] ReservedBundleNames =
    [
        ContentPacker.ManifestBundleName,
        AssetPath.PACKAGE_MANIFEST_FILE,
        AssetPath.PACKAGE_VERSION_FILE,
        AssetPath.BIG_FILE,
        AssetPath.BIG_FILE_MANIFEST,
        "checkTime",
    ];

    public static void CheckBundles(IReadOnlyList<BundleBuilder> bundles)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (Array.IndexOf(ReservedBundleNames, bundle.Name) >= 0)
            {
                throw new ContentPackException("The bundle name \"" + bundle.Name + "\" is taken by the framework's own files; choose another.");
            }

            if (!names.Add(bundle.Name))
            {
                throw new ContentPackException("The bundle \"" + bundle.Name + "\" is described twice.");
            }
        }

        CheckHashes(names.Concat(ReservedBundleNames), "bundle names");
    }

    public static void CheckAssets(IReadOnlyList<BundleBuilder> bundles)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            foreach (var asset in bundle.Assets)
            {
                if (!owners.TryAdd(asset.SourcePath, bundle.Name))
                {
                    throw new ContentPackException("The asset \"" + asset.SourcePath + "\" is described twice (in the bundles \""
                        + owners[asset.SourcePath] + "\" and \"" + bundle.Name + "\"); give one of them its own source path.");
                }
            }
        }

        CheckHashes(owners.Keys, "asset paths");
    }

    private static void CheckHashes(IEnumerable<string> names, string what)
    {
        var byHash = new Dictionary<uint, string>();
        foreach (var name in names)
        {
            var hash = Crc32.GetStringCRC32(name);
            if (!byHash.TryAdd(hash, name))
            {
                throw new ContentPackException(
                    "The " + what + " \"" + byHash[hash] + "\" and \"" + name + "\" have the same name hash "
                    + hash.ToString(CultureInfo.InvariantCulture) + "; rename one of them.");
            }
        }
    }
}
