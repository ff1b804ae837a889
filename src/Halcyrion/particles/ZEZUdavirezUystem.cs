// particles/: GPU particle systems — the component at the root, its vocabulary and settings in settings/, the state textures and passes in simulation/, the material and holder meshes in rendering/, the bakes and the skinned-mesh capture in baking/, the shaders in shaders/, demonstration helpers in demo/.
// Uses only the engine (and may use foundation/); nothing in the framework uses it.
using Halcyrion.Engine;

namespace Halcyrion.Particles;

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
