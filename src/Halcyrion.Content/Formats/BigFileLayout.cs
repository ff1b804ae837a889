using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Lays bundle files back to back in the big file and makes its index: per bundle its name
/// hash, the slice's first byte and the slice's length. A slice is the junk prefix when it is on,
/// then the engine bundle or its blob, which is what players skip and decrypt there.
/// </summary>
internal static class BigFileLayout
{
    /// <summary>The big file's parts in order, and the index record describing them.</summary>
    public static (IReadOnlyList<byte[]> Slices, BigFileManifest Index) Lay(IEnumerable<PackedBundle> bundles, BundleStorage storage)
    {
        var slices = new List<byte[]>();
        var entries = new List<BigFileInfo>();
        ulong begin = 0;
        foreach (var bundle in bundles)
        {
            var slice = storage.ToSlice(bundle.DownloadFile);
            slices.Add(slice);
            entries.Add(new BigFileInfo { id = bundle.NameCrc, beginIndex = begin, length = slice.Length });
            begin += (ulong)slice.Length;
        }

        return (slices, new BigFileManifest { fileInfos = entries.ToArray() });
    }

    /// <summary>The index bundle's engine bundle: the index record as its only text asset.</summary>
    public static byte[] IndexBundle(BigFileManifest index) => RecordBundle.Of(AssetPath.BIG_FILE_MANIFEST, index);
}
