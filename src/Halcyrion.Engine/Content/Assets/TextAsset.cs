using System.Runtime.InteropServices;
using System.Text;

namespace Halcyrion.Engine.Content;

/// <summary>
/// A text or binary asset: exactly the bytes it was built from. Records are read from
/// <see cref="Data"/> or <see cref="Bytes"/>; <see cref="Text"/> is the same bytes as UTF-8.
/// </summary>
public sealed class TextAsset : EngineAsset
{
    private ReadOnlyMemory<byte> _data;
    private byte[]? _bytes;
    private string? _text;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
        _data = _bytes;
    }

    /// <summary>Wraps <paramref name="data"/> without copying it; the caller must not change it afterwards.</summary>
    public TextAsset(ReadOnlyMemory<byte> data)
    {
        _data = data;
    }

    /// <summary>The asset's bytes, without a copy.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    /// <summary>
    /// The asset's bytes as an array: the stored array itself when the asset spans a whole one
    /// (always so for a bundle loaded from a file), else a copy made once. Do not change it.
    /// </summary>
    public byte[] Bytes => _bytes ??= WholeArrayOrCopy(_data);

    /// <summary>The bytes decoded as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(WithoutByteOrderMark(_data.Span));

    protected override void OnRelease()
    {
        _data = ReadOnlyMemory<byte>.Empty;
        _bytes = Array.Empty<byte>();
        _text = string.Empty;
    }

    private static byte[] WholeArrayOrCopy(ReadOnlyMemory<byte> data) =>
        MemoryMarshal.TryGetArray(data, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : data.ToArray();

    private static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
