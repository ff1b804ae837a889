// particles/settings/: the particle system's vocabulary — enumerations, value bundles, bursts, attractors — and its settings with their defaults.
// Uses only the engine.
namespace Halcyrion.Particles;

// Every enumeration is stored as an int by content, so their numbers are part of the format.
public sealed partial class ZEZUdavirezUystem
{
    public enum ZEZUdavirezUystemState
    {
        Uninitialized = 0,
        Paused = 1,
        Stopped = 2,
        Playing = 3,
    }

    public enum EmitterShape
    {
        Point = 0,
        Edge = 1,
        Circle = 2,
        Box = 3,
        HemiSphere = 4,
        Sphere = 5,
        Cone = 6,
        Texture = 7,
        Mesh = 8,
        MeshFilter = 9,
        SkinnedMeshRenderer = 10,
    }

    public enum ParticleType
    {
        Point = 0,
        Triangle = 1,
        Billboard = 2,
        HorizontalBillboard = 3,
        VerticalBillboard = 4,
        StretchedTail = 5,
        StretchedBillboard = 6,
        Mesh = 7,
        Trails = 8,
    }

    public enum ZEZUdavirezBlendMode
    {
        Alpha = 0,
        Additive = 1,
        Screen = 2,
        Premultiplied = 3,
        Subtractive = 4,
        Multiply = 5,
        CutOff = 6,
        Opaque = 7,
    }

    /// <summary>How a curve over a particle's own life is applied by the particle shader.</summary>
    public enum CurveMode
    {
        Off = 0,
        Linear = 1,
        Smooth = 2,
        Curve = 3,
        RandomTwoCurves = 4,
    }

    /// <summary>How a setting varies over the emission cycle.</summary>
    public enum ValueMode
    {
        Value = 0,
        RandomTwoValues = 1,
        Curve = 2,
        RandomTwoCurves = 3,
    }

    public enum SimpleValueMode
    {
        Value = 0,
        Curve = 1,
    }

    public enum ColorMode
    {
        Color = 0,
        RandomTwoColors = 1,
        Gradient = 2,
        RandomTwoGradients = 3,
    }

    public enum TurbulenceType
    {
        Off = 0,
        Texture = 1,
        VectorField = 2,
    }

    public enum GPUSimulationSpace
    {
        Local = 0,
        World = 1,
    }

    public enum TextureSheetMode
    {
        Off = 0,
        TextureSheet = 1,
        TextureSheetBlended = 2,
        TextureSheetMotionVectors = 3,
    }

    /// <summary>Channel width of the state textures: 16-bit floats with <c>Half</c>, 32-bit with <c>Float</c>.</summary>
    public enum RenderTexturePrecision
    {
        Half = 0,
        Float = 1,
    }

    public enum CollisionType
    {
        Off = 0,
        Planes = 1,
        Depth = 2,
    }

    public enum LightMode
    {
        Off = 0,
        Standard = 1,
        Refraction = 2,
    }

    /// <summary>How an emitter or target mesh is sampled when it is baked into textures.</summary>
    public enum MeshBakeType
    {
        Vertex = 0,
        Edge = 1,
        Triangle = 2,
    }
}
