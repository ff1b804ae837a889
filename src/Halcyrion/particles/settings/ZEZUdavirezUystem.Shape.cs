using Halcyrion.Engine.Rendering;

namespace Halcyrion.Particles;

// Particle shape settings; a change takes effect when the holder meshes are rebuilt.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Shape of each particle and of the holder meshes.</summary>
    public ParticleType particleType = ParticleType.Triangle;

    /// <summary>The mesh drawn per particle with <see cref="ParticleType.Mesh"/>.</summary>
    public Mesh? meshParticle;

    /// <summary>How fast trail segments follow their head.</summary>
    public float followSpeed = 15f;
}
