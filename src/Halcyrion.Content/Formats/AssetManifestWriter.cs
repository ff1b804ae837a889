using System.Text;
using Halcyrion.AssetManager.Assets;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Writes the asset manifest file, the first text asset of "manifest.ab". Written here field by
/// field, not through the reader's record classes, so that a fault in either shows up as a
/// difference between them.
/// </summary>
/// <remarks>
/// Little-endian; strings are a 7-bit-encoded byte length and UTF-8; arrays an int32 count and
/// the elements; a character field is the value's UTF-8 encoding (one byte for every value
/// written here). Layout: a header of six int32 offsets from the start of the file (stream
/// list, bundle CRC list, bundle key table, bundle records, asset key table, asset records),
/// then those sections in that order, back to back:
/// stream list: string[] names, uint32[] name hashes, of the streamed bundles;
/// bundle CRC list: uint32[] name hashes, uint32[] file CRCs;
/// key table: uint32[] name hashes, int32[] record starts from the record base, int32 end of the last record;
/// bundle record: string name, uint32 name hash, int32 build type, char load type, string[] build paths, string[] dependencies;
/// asset record: uint32 source-path hash, char build type, string[] build paths, string[] bundle names, string[] linked source paths.
/// </remarks>
internal static class AssetManifestWriter
{
    private const int HeaderLength = 6 * sizeof(int);

    public static byte[] Write(IReadOnlyList<ManifestBundle> bundles)
    {
        var streamed = bundles.Where(b => b.IsStreamed).Select(b => b.Name).ToArray();
        var streamList = Section(w =>
        {
            w.WriteArray(streamed);
            w.WriteArray(streamed.Select(Crc32.GetStringCRC32).ToArray());
        });
        var crcList = Section(w =>
        {
            w.WriteArray(bundles.Select(b => Crc32.GetStringCRC32(b.Name)).ToArray());
            w.WriteArray(bundles.Select(b => b.FileCrc).ToArray());
        });
        var (bundleTable, bundleRecords) = KeyTable(bundles.Select(b => (Crc32.GetStringCRC32(b.Name), Section(w => WriteBundle(w, b)))));
        var assets = bundles.SelectMany(b => b.Assets.Select(a => (Crc32.GetStringCRC32(a.SourcePath), Section(w => WriteAsset(w, a, b)))));
        var (assetTable, assetRecords) = KeyTable(assets);

        byte[][] sections = [streamList, crcList, bundleTable, bundleRecords, assetTable, assetRecords];
        return Section(w =>
        {
            // Each offset is where its section starts; the sections' lengths follow from the next offset.
            var offset = HeaderLength;
            foreach (var section in sections)
            {
                w.Write(offset);
                offset = checked(offset + section.Length);
            }

            foreach (var section in sections)
            {
                w.Write(section);
            }
        });
    }

    private static void WriteBundle(BinaryWriter w, ManifestBundle bundle)
    {
        w.Write(bundle.Name);
        w.Write(Crc32.GetStringCRC32(bundle.Name));
        w.Write((int)bundle.BuildType);
        w.Write((char)bundle.LoadType);
        w.WriteArray(bundle.Assets.Select(a => a.BuildPath).ToArray());
        w.WriteArray(bundle.Dependencies.ToArray());
    }

    private static void WriteAsset(BinaryWriter w, AssetEntry asset, ManifestBundle bundle)
    {
        w.Write(Crc32.GetStringCRC32(asset.SourcePath));
        w.Write((char)bundle.BuildType);
        w.WriteArray([asset.BuildPath]);
        w.WriteArray([bundle.Name]);
        w.WriteArray(asset.Links.ToArray());
    }

    /// <summary>A key table and, after it, its records back to back in table order.</summary>
    private static (byte[] Table, byte[] Records) KeyTable(IEnumerable<(uint Name, byte[] Record)> entries)
    {
        var names = new List<uint>();
        var starts = new List<int>();
        using var records = new MemoryStream();
        foreach (var (name, record) in entries)
        {
            names.Add(name);
            starts.Add(checked((int)records.Length));
            records.Write(record);
        }

        var table = Section(w =>
        {
            w.WriteArray(names);
            w.WriteArray(starts);
            w.Write(checked((int)records.Length));
        });
        return (table, records.ToArray());
    }

    private static byte[] Section(Action<BinaryWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }

        return buffer.ToArray();
    }
}
