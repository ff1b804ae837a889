namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A 2D texture: its size, format and CPU texels (rows bottom to top). Changes to the texels
/// reach the GPU at the next <see cref="Apply"/>; a texture that was never applied is uploaded
/// as it stands on first use.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly TexelBuffer _texels;

    /// <summary>An RGBA32 texture of transparent black texels.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, mipChain: false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
        : base(width, height, trackMemory: true)
    {
        Format = format;
        MipChain = mipChain;
        _texels = new TexelBuffer(format, (long)width * height);
    }

    /// <summary>An RGBA32 texture over <paramref name="pixels"/> (rows from the bottom), which it keeps without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels)
        : base(width, height, trackMemory: true)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height)
        {
            throw new ArgumentException("A " + width + " x " + height + " texture needs " + ((long)width * height) + " pixels, not " + pixels.Length + ".", nameof(pixels));
        }

        Format = TextureFormat.RGBA32;
        _texels = new TexelBuffer(Format, pixels);
    }

    public TextureFormat Format { get; }

    /// <summary>True when the GPU copy carries mipmaps.</summary>
    public bool MipChain { get; }

    /// <summary>The texels of an 8-bit format, row by row from the bottom, changed in place; empty for a float format.</summary>
    public Color32[] Pixels => _texels.Bytes;

    /// <summary>Counts the <see cref="Apply"/> calls, so a GPU copy knows when it is stale.</summary>
    internal int Version { get; private set; }

    internal TexelBuffer Texels => _texels;

    public override long MemorySize => _texels.MemorySize;

    /// <summary>Every texel, row by row from the bottom.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        _texels.Set(colors);
    }

    public Color[] GetPixels() => _texels.Get();

    public Color GetPixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        return _texels.GetAt((y * Width) + x);
    }

    /// <summary>
    /// Fills the texels from raw data in the format's layout (ARGB32: a, r, g, b bytes per texel;
    /// float formats little-endian). Fails with <see cref="ArgumentException"/> unless the data
    /// is exactly one texture's worth.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data) => _texels.LoadRaw(data);

    /// <summary>Sends the texels to the GPU at its next use.</summary>
    public void Apply() => Version++;

    private protected override void OnReleaseTexels() => _texels.Drop();
}
