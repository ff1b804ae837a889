using System.Text;
using Halcyrion.Core;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Base of the asset manifest and its sections: a binary record that can answer its own bytes.</summary>
public abstract class StreamAsset : IStreamAsset
{
    public abstract void FromStream(BinaryReader br);

    public abstract void ToStream(BinaryWriter bw);

    /// <summary>The record's binary form, exactly what <see cref="ToStream"/> writes.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer, Encoding.UTF8);
        ToStream(writer);
        writer.Flush();
        buffer.Position = 0;
        return writer.GetBytes();
    }
}
