namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A 3D texture: width × height × depth texels, stored slice by slice (x fastest, then y, then z).
/// Like a 2D texture, changes reach the GPU at the next <see cref="Apply"/>.
/// </summary>
public sealed class Texture3D : Texture
{
    private readonly TexelBuffer _texels;

    public Texture3D(int width, int height, int depth, TextureFormat format, bool mipChain)
        : base(width, height, trackMemory: true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(depth);
        Depth = depth;
        Format = format;
        MipChain = mipChain;
        _texels = new TexelBuffer(format, (long)width * height * depth);
    }

    public int Depth { get; }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    internal int Version { get; private set; }

    internal TexelBuffer Texels => _texels;

    public override long MemorySize => _texels.MemorySize;

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        _texels.Set(colors);
    }

    public Color[] GetPixels() => _texels.Get();

    public void Apply() => Version++;

    private protected override void OnReleaseTexels() => _texels.Drop();
}
