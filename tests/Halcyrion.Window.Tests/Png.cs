/*
 * Decodes a PNG file into four bytes per pixel, whatever channels it was stored with, so that
 * tests can read single pixels or compare one with an engine colour.
 */
using Halcyrion.Engine.Rendering;
using StbImageSharp;

namespace Halcyrion.Window.Tests;

/// <summary>A decoded screenshot: RGBA bytes, rows from the top.</summary>
internal sealed class Png
{
    private Png(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        Pixels = image.Data;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Pixels lie row by row: in an image 4 wide, (1, 2) starts at byte (2 × 4 + 1) × 4 =
            // 36.
            var i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) is <paramref name="want"/>, within 2 per channel.</summary>
    public void AssertColour(int x, int y, Color want)
    {
        const int Tolerance = 2;
        var got = this[x, y];
        // Scales 0 to 1 up to the byte range, so 0.5 becomes 128. Alpha is not compared.
        var (r, g, b) = ((int)Math.Round(want.R * 255), (int)Math.Round(want.G * 255), (int)Math.Round(want.B * 255));
        Assert.True(Math.Abs(got.R - r) <= Tolerance && Math.Abs(got.G - g) <= Tolerance && Math.Abs(got.B - b) <= Tolerance, "(" + x + ", " + y + ") is " + got + ", not " + want);
    }
}
