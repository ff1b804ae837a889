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

    /// <summary>The vector field read from <see cref="fgaFile"/>.</summary>
    public Texture3D? vectorField;

    /// <summary>Turbulence noise texture.</summary>
    public Texture? vectorNoise;

    /// <summary>Tightness of the vector field.</summary>
    public float Tightness = 1f;

    /// <summary>Amplitude per axis.</summary>
    public Vector3CurveBundle turbulenceAmplitude = new();

    public Vector3CurveBundle turbulenceFrequency = new();

    public Vector3CurveBundle turbulenceOffset = new();

    /// <summary>Rotation speed of the vector field per axis, in degrees per second.</summary>
    public Vector3CurveBundle turbulenceRotation = new();

    /// <summary>The scene object that places the vector field; made on demand.</summary>
    public Transform? vectorFieldObject;
}
