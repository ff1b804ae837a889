using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Rendering;

/// <summary>
/// A 2D texture: its size and, when it was made or decoded on the CPU, its RGBA32 pixels
/// (rows bottom to top). The window host uploads it to the GPU on first draw.
/// </summary>
public sealed class Texture2D : EngineAsset
{
    public Texture2D(int width, int height)
        : base(trackMemory: true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);

        // Checked in 64 bits: 46341 x 46341 wraps around in 32.
        if ((long)width * height > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(height), "A " + width + " x " + height + " texture has more pixels than an array can hold.");
        }

        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    /// <summary>A texture over <paramref name="pixels"/> (rows from the bottom), which it keeps without copying.</summary>
    public Texture2D(int width, int height, Color32[] pixels)
        : base(trackMemory: true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != (long)width * height)
        {
            throw new ArgumentException("A " + width + " x " + height + " texture needs " + ((long)width * height) + " pixels, not " + pixels.Length + ".", nameof(pixels));
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row by row from the bottom.</summary>
    public Color32[] Pixels { get; private set; }

    public override long MemorySize => (long)Pixels.Length * 4;

    protected override void OnRelease() => Pixels = Array.Empty<Color32>();
}
