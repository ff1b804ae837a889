using Halcyrion.Engine;

namespace Halcyrion.Particles;

// The GPU particle subsystem: settings/ holds the vocabulary and every setting with its default,
// simulation/ the state textures and their passes, rendering/ the particle material and the
// holder meshes. It uses only the engine and foundation/.

/// <summary>
/// A particle system simulated on the graphics processor. Its particles live as texels of float
/// render textures that simulation passes advance each frame; holder meshes draw them through
/// the particle material. The game calls <c>Play</c> and <c>Stop</c> and changes the settings.
/// </summary>
public sealed partial class ZEZUdavirezUystem : Component
{
    /// <summary>Side of the colour-over-lifetime texture, and so the colour resolution of a particle's life.</summary>
    public const int particleColorPrecision = 256;
}
