using Halcyrion.Engine.Rendering;

namespace Halcyrion.Window.Tests;

/// <summary>
/// The glyphs of one line of text found in a screenshot by its colour. Pixels near the colour
/// form the line's ink; columns without ink cut it into blobs. A line drawn as the fallback
/// "?" is one blob shape over and over; a line of real Chinese characters is many different
/// shapes, so counting distinct shapes tells the two apart without knowing the font.
/// </summary>
internal sealed class GlyphRow
{
    private readonly List<string> _blobs = new();

    public GlyphRow(Png image, Color color, int tolerance = 48)
    {
        var red = (int)MathF.Round(color.R * 255);
        var green = (int)MathF.Round(color.G * 255);
        var blue = (int)MathF.Round(color.B * 255);
        var ink = new bool[image.Width, image.Height];
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (Math.Abs(r - red) + Math.Abs(g - green) + Math.Abs(b - blue) <= tolerance)
                {
                    ink[x, y] = true;
                    InkPixels++;
                }
            }
        }

        var start = -1;
        for (var x = 0; x <= image.Width; x++)
        {
            var any = x < image.Width && Column(ink, x, image.Height);
            if (any && start < 0)
            {
                start = x;
            }
            else if (!any && start >= 0)
            {
                _blobs.Add(Shape(ink, start, x, image.Height));
                start = -1;
            }
        }
    }

    public int InkPixels { get; }

    public int Blobs => _blobs.Count;

    public int DistinctShapes => _blobs.Distinct().Count();

    private static bool Column(bool[,] ink, int x, int height)
    {
        for (var y = 0; y < height; y++)
        {
            if (ink[x, y])
            {
                return true;
            }
        }

        return false;
    }

    // The blob's ink, cropped to its own rows and written out as text: equal shapes, equal text.
    private static string Shape(bool[,] ink, int from, int to, int height)
    {
        var top = height;
        var bottom = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = from; x < to; x++)
            {
                if (ink[x, y])
                {
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        var text = new System.Text.StringBuilder();
        for (var y = top; y <= bottom; y++)
        {
            for (var x = from; x < to; x++)
            {
                text.Append(ink[x, y] ? '#' : '.');
            }

            text.Append('\n');
        }

        return text.ToString();
    }
}
