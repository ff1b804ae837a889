using Halcyrion.Engine.Storage;
using System.Buffers;
using System.Text;

namespace Halcyrion.Core;

/// <summary>
/// Base of the JSON records (settings, update texts, version records). A record's JSON is one
/// object whose keys are its public field names, base class fields first, in declaration order.
/// Reading overwrites only the fields whose keys are present.
/// </summary>
public class HalcyJsonObject
{
    /// <summary>The record as JSON text, indented with four spaces when <paramref name="cool"/> is true.</summary>
    public string ToJson(bool cool)
    {
        var buffer = new ArrayBufferWriter<byte>();
        JsonRecordWriter.Write(buffer, this, cool);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The compact JSON text as UTF-8 bytes.</summary>
    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        JsonRecordWriter.Write(buffer, this, indented: false);
        return buffer.WrittenSpan.ToArray();
    }

    public void FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonRecordReader.Fill(this, json);
    }

    public void FromBytes(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        JsonRecordReader.Fill(this, input);
    }

    /// <summary>
    /// Writes the JSON text as UTF-8 without a byte-order mark, replacing any file at the path
    /// atomically: a failure leaves the previous file as it was.
    /// </summary>
    public void Save(string path, bool cooljson)
    {
        AtomicFile.Write(path, (Record: this, Indented: cooljson), static (stream, state) =>
            JsonRecordWriter.Write(stream, state.Record, state.Indented));
    }

    /// <summary>Binary form, for records that also travel as binary; nothing in the base.</summary>
    public virtual void FromStream(BinaryReader br)
    {
    }

    /// <summary>Binary form, for records that also travel as binary; nothing in the base.</summary>
    public virtual void ToStream(BinaryWriter bw)
    {
    }
}
