using Raylib_cs;
using EngineColor = Halcyrion.Engine.Rendering.Color;
using EngineRect = Halcyrion.Engine.Rendering.Rect;
using EngineTexture = Halcyrion.Engine.Rendering.Texture2D;
using RaylibTexture = Raylib_cs.Texture2D;

namespace Halcyrion.Engine.Rendering.Gpu;

/// <summary>Engine values as raylib takes them, for the GUI and the window host, which draw through raylib.</summary>
internal static class RaylibConversions
{
    public static Rectangle ToRaylib(EngineRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    public static Raylib_cs.Color ToRaylib(EngineColor color) =>
        new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    /// <summary>
    /// A raylib texture of an 8-bit texture's texels; none (id 0) for a float format, which
    /// raylib does not draw. raylib images run top to bottom, engine textures bottom to top, so
    /// rows are flipped into a copy.
    /// </summary>
    public static unsafe RaylibTexture ToRaylib(EngineTexture texture)
    {
        var width = texture.Width;
        var height = texture.Height;
        var pixels = texture.Pixels;
        if (pixels.Length != width * height)
        {
            return default;
        }

        var rows = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            pixels.AsSpan(row * width, width).CopyTo(rows.AsSpan((height - 1 - row) * width, width));
        }

        fixed (Color32* data = rows)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}
