using Halcyrion.Engine;
using Halcyrion.Engine.Content;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Turbulence settings: a noise texture, or a vector field read from a file.
public sealed partial class ZEZUdavirezUystem
{
    public TurbulenceType turbulenceType = TurbulenceType.Off;

    /// <summary>The vector-field file.</summary>
    public TextAsset? fgaFile;

    /// <summary>Turbulence noise texture.</summary>
    public Texture2D? vectorNoise;

    /// <summary>Tightness of the vector field.</summary>
    public float Tightness = 1f;

    /// <summary>The scene object that places the vector field; made on demand.</summary>
    public Transform? vectorFieldObject;
}
