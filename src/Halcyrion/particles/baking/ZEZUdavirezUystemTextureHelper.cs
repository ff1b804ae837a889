// particles/baking/: colour and curve bakes, mesh surface bakes and the skinned-mesh capture that feed the simulation and the material.
// Uses only the engine and the rest of particles/.
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

/// <summary>
/// Bakes a system's colour over lifetime into the texture the particle shader samples: x runs
/// along the particle's life (the gradient), y blends between the two colours or gradients.
/// Each bake takes only its width from the template and returns a new texture; the last row or
/// column stops one texel short of the second colour or the gradient's end.
/// </summary>
public static class ZEZUdavirezUystemTextureHelper
{
    /// <summary>One colour: a row as wide as <paramref name="particleColor"/>.</summary>
    public static Texture2D BakeColor(Color color, Texture2D particleColor)
    {
        var width = WidthOf(particleColor);
        var colors = new Color[width];
        Array.Fill(colors, color);
        return Bake(width, 1, colors);
    }

    /// <summary>Two colours: each row one blend of them, from <paramref name="colorA"/> in row 0 up towards <paramref name="colorB"/>.</summary>
    public static Texture2D BakeColor(Color colorA, Color colorB, Texture2D particleColor)
    {
        var width = WidthOf(particleColor);
        var colors = new Color[width * width];
        for (var y = 0; y < width; y++)
        {
            colors.AsSpan(y * width, width).Fill(Lerp(colorA, colorB, (float)y / width));
        }

        return Bake(width, width, colors);
    }

    /// <summary>One gradient along x, the same in every row.</summary>
    public static Texture2D BakeColor(Gradient gradient, Texture2D particleColor)
    {
        ArgumentNullException.ThrowIfNull(gradient);
        var width = WidthOf(particleColor);
        var colors = new Color[width * width];
        for (var x = 0; x < width; x++)
        {
            var c = gradient.Evaluate((float)x / width);
            for (var y = 0; y < width; y++)
            {
                colors[(y * width) + x] = c;
            }
        }

        return Bake(width, width, colors);
    }

    /// <summary>Two gradients along x, blended from <paramref name="gradientA"/> in row 0 up towards <paramref name="gradientB"/>.</summary>
    public static Texture2D BakeColor(Gradient gradientA, Gradient gradientB, Texture2D particleColor)
    {
        ArgumentNullException.ThrowIfNull(gradientA);
        ArgumentNullException.ThrowIfNull(gradientB);
        var width = WidthOf(particleColor);
        var colors = new Color[width * width];
        for (var x = 0; x < width; x++)
        {
            var a = gradientA.Evaluate((float)x / width);
            var b = gradientB.Evaluate((float)x / width);
            for (var y = 0; y < width; y++)
            {
                colors[(y * width) + x] = Lerp(a, b, (float)y / width);
            }
        }

        return Bake(width, width, colors);
    }

    private static int WidthOf(Texture2D particleColor)
    {
        ArgumentNullException.ThrowIfNull(particleColor);
        return particleColor.Width;
    }

    private static Texture2D Bake(int width, int height, Color[] colors)
    {
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false) { Name = "Color Over Lifetime", WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
