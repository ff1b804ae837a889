using System.Buffers.Binary;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// The CPU texels of a 2D or 3D texture in the layout of its format: bytes (four per texel)
/// for the 8-bit formats, floats (one or four per texel) for the float formats. Colours are
/// converted on the way in and out; a one-channel format keeps red and reads back (r, 0, 0, 1).
/// </summary>
internal sealed class TexelBuffer
{
    public TexelBuffer(TextureFormat format, long count)
    {
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }

        if (count > Array.MaxLength / 4)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "The texture is too large.");
        }

        Format = format;
        Count = (int)count;
        if (IsFloat(format))
        {
            Floats = new float[Count * ChannelsOf(format)];
            Bytes = [];
        }
        else
        {
            Bytes = new Color32[Count];
            Floats = [];
        }
    }

    public TexelBuffer(TextureFormat format, Color32[] bytes)
    {
        Format = format;
        Count = bytes.Length;
        Bytes = bytes;
        Floats = [];
    }

    public TextureFormat Format { get; }

    public int Count { get; }

    /// <summary>The texels of an 8-bit format; empty for a float format.</summary>
    public Color32[] Bytes { get; private set; }

    /// <summary>The channels of a float format, texel by texel; empty for an 8-bit format.</summary>
    public float[] Floats { get; private set; }

    public static bool IsFloat(TextureFormat format) => format is TextureFormat.RFloat or TextureFormat.RGBAHalf or TextureFormat.RGBAFloat;

    public static int ChannelsOf(TextureFormat format) => format is TextureFormat.R8 or TextureFormat.RFloat ? 1 : 4;

    /// <summary>Bytes per texel of the format's raw data.</summary>
    public static int RawSizeOf(TextureFormat format) => format switch
    {
        TextureFormat.R8 => 1,
        TextureFormat.RFloat => 4,
        TextureFormat.RGBAHalf => 8,
        TextureFormat.RGBAFloat => 16,
        _ => 4,
    };

    public long MemorySize => (long)Count * RawSizeOf(Format);

    public void Set(ReadOnlySpan<Color> colors)
    {
        CheckLength(colors.Length);
        if (Floats.Length == 0)
        {
            for (var i = 0; i < colors.Length; i++)
            {
                Bytes[i] = ToBytes(colors[i]);
            }

            return;
        }

        var channels = ChannelsOf(Format);
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            var at = i * channels;
            Floats[at] = c.R;
            if (channels == 4)
            {
                Floats[at + 1] = c.G;
                Floats[at + 2] = c.B;
                Floats[at + 3] = c.A;
            }
        }
    }

    public Color[] Get()
    {
        var colors = new Color[Count];
        for (var i = 0; i < Count; i++)
        {
            colors[i] = GetAt(i);
        }

        return colors;
    }

    public Color GetAt(int index)
    {
        if (Floats.Length == 0)
        {
            var b = Bytes[index];
            return Format == TextureFormat.R8
                ? new Color(b.R / 255f, 0f, 0f, 1f)
                : new Color(b.R / 255f, b.G / 255f, b.B / 255f, b.A / 255f);
        }

        if (ChannelsOf(Format) == 1)
        {
            return new Color(Floats[index], 0f, 0f, 1f);
        }

        var at = index * 4;
        return new Color(Floats[at], Floats[at + 1], Floats[at + 2], Floats[at + 3]);
    }

    /// <summary>
    /// Fills the texels from raw data in the format's own layout, texel by texel, multi-byte
    /// values little-endian. The data must be exactly one texture's worth.
    /// </summary>
    public void LoadRaw(ReadOnlySpan<byte> data)
    {
        var size = RawSizeOf(Format);
        if (data.Length != MemorySize)
        {
            throw new ArgumentException("A texture of " + Count + " " + Format + " texels needs " + MemorySize + " bytes of raw data, not " + data.Length + ".", nameof(data));
        }

        for (var i = 0; i < Count; i++)
        {
            var texel = data.Slice(i * size, size);
            switch (Format)
            {
                case TextureFormat.ARGB32:
                    Bytes[i] = new Color32(texel[1], texel[2], texel[3], texel[0]);
                    break;
                case TextureFormat.RGBA32:
                    Bytes[i] = new Color32(texel[0], texel[1], texel[2], texel[3]);
                    break;
                case TextureFormat.R8:
                    Bytes[i] = new Color32(texel[0], 0, 0, 255);
                    break;
                case TextureFormat.RFloat:
                    Floats[i] = BinaryPrimitives.ReadSingleLittleEndian(texel);
                    break;
                case TextureFormat.RGBAHalf:
                    for (var c = 0; c < 4; c++)
                    {
                        Floats[(i * 4) + c] = (float)BinaryPrimitives.ReadHalfLittleEndian(texel[(c * 2)..]);
                    }

                    break;
                default:
                    for (var c = 0; c < 4; c++)
                    {
                        Floats[(i * 4) + c] = BinaryPrimitives.ReadSingleLittleEndian(texel[(c * 4)..]);
                    }

                    break;
            }
        }
    }

    public void Drop()
    {
        Bytes = [];
        Floats = [];
    }

    private static Color32 ToBytes(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f) * 255f);

    private void CheckLength(int length)
    {
        if (length != Count)
        {
            throw new ArgumentException("The texture has " + Count + " texels, not " + length + ".", "colors");
        }
    }
}
