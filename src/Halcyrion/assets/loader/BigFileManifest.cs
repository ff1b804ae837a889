using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// The index of the big file. Binary form, little-endian: int32 count, then count
/// <see cref="BigFileInfo"/> entries in order.
/// </summary>
public sealed class BigFileManifest : IStreamAsset
{
    private const int EntrySize = 16;

    public BigFileInfo[]? fileInfos;

    // Of two entries with one id, the later is found.
    public readonly Dictionary<uint, int> cachedFileIDToIndex = new();

    public BigFileInfo? GetFileInfo(uint fileID) =>
        fileInfos is not null && cachedFileIDToIndex.TryGetValue(fileID, out var index) ? fileInfos[index] : null;

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(fileInfos?.Length ?? 0);
        foreach (var info in fileInfos ?? [])
        {
            info.ToStream(bw);
        }
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        var count = br.ReadInt32();
        var stream = br.BaseStream;
        if (count < 0 || (stream.CanSeek && (long)count * EntrySize > stream.Length - stream.Position))
        {
            // The index comes from a file: a count its bytes cannot hold is a broken index, not an allocation.
            throw new InvalidDataException("Big-file index count " + count.ToString(CultureInfo.InvariantCulture) + " does not fit its data.");
        }

        var infos = new BigFileInfo[count];
        cachedFileIDToIndex.Clear();
        for (var i = 0; i < count; i++)
        {
            infos[i] = new BigFileInfo();
            infos[i].FromStream(br);
            cachedFileIDToIndex[infos[i].id] = i;
        }

        fileInfos = infos;
    }
}
