using System.Globalization;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// The vector-field file: decimal numbers with a point, each followed by a comma (white space and
// line breaks around them allowed): nine header numbers, skipped, then x, y, z per vector for a
// cube of vectors, x fastest, then y, then z.
public static partial class ZEZUdavirezUystemEvaluationHelper
{
    private const int VectorFieldHeader = 9;

    private const float ZeroVector = 0.00001f;

    /// <summary>
    /// Reads the vector field of <paramref name="fgaFile"/> into a 3D float texture of unit
    /// vectors (alpha 1; vectors of no length stay zero). Fails with <see cref="FormatException"/>
    /// when a number does not read, or when the vectors do not make a cube.
    /// </summary>
    public static Texture3D DeserializeVectorField(TextAsset fgaFile)
    {
        ArgumentNullException.ThrowIfNull(fgaFile);
        var tokens = fgaFile.Text.Split(',');

        // The last token is what follows the last comma: nothing, when every number has its comma.
        var data = tokens.Length - VectorFieldHeader - 1;
        var vectors = (int)MathF.Round(data / 3f);
        var side = (int)MathF.Round(MathF.Pow(data / 3f, 1f / 3f));
        if (data <= 0 || data % 3 != 0 || side * side * side != vectors)
        {
            throw new FormatException("The vector field \"" + fgaFile.Name + "\" holds " + Math.Max(data, 0) + " numbers after its header, not three per vector of a cube.");
        }

        var values = new float[data];
        for (var i = 0; i < data; i++)
        {
            var token = tokens[VectorFieldHeader + i];
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new FormatException("The vector field \"" + fgaFile.Name + "\" has \"" + token.Trim() + "\" where number " + (VectorFieldHeader + i + 1) + " should be.");
            }
        }

        var colors = new Color[vectors];
        for (var k = 0; k < vectors; k++)
        {
            var (x, y, z) = (values[3 * k], values[(3 * k) + 1], values[(3 * k) + 2]);
            var length = MathF.Sqrt((x * x) + (y * y) + (z * z));
            colors[k] = length > ZeroVector ? new Color(x / length, y / length, z / length, 1f) : new Color(0f, 0f, 0f, 1f);
        }

        var field = new Texture3D(side, side, side, TextureFormat.RGBAFloat, mipChain: false) { Name = fgaFile.Name, WrapMode = TextureWrapMode.Repeat };
        field.SetPixels(colors);
        field.Apply();
        return field;
    }
}
