using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Loader;

/// <summary>
/// One bundle's slice of the big file. Binary form, 16 bytes: uint32 <see cref="id"/>,
/// uint64 <see cref="beginIndex"/>, int32 <see cref="length"/>.
/// </summary>
public sealed class BigFileInfo : IStreamAsset
{
    /// <summary>Name hash of the bundle.</summary>
    public uint id;

    /// <summary>Byte position of the slice in the big file.</summary>
    public ulong beginIndex;

    /// <summary>Byte length of the slice, its offset bytes included.</summary>
    public int length;

    public void ToStream(BinaryWriter bw)
    {
        ArgumentNullException.ThrowIfNull(bw);
        bw.Write(id);
        bw.Write(beginIndex);
        bw.Write(length);
    }

    public void FromStream(BinaryReader br)
    {
        ArgumentNullException.ThrowIfNull(br);
        id = br.ReadUInt32();
        beginIndex = br.ReadUInt64();
        length = br.ReadInt32();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"id = {id}  beginIndex = {beginIndex}  length = {length}");
}
