using Halcyrion.Engine;

namespace Halcyrion.Particles;

/// <summary>A point that pulls the particles of a system.</summary>
public sealed class Attractor
{
    /// <summary>Where the pull comes from; none stands for the particle system's own position.</summary>
    public Transform? attractor;

    public float strength = 1f;

    public float attenuation = 1f;

    public Attractor(Transform? attractor, float strength, float attenuation)
    {
        this.attractor = attractor;
        this.strength = strength;
        this.attenuation = attenuation;
    }
}
