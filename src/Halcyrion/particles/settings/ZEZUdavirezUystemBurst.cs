using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Particles;

/// <summary>One burst of the emission cycle: a random number of particles added at a time after the cycle's start.</summary>
public sealed class ZEZUdavirezUystemBurst
{
    public int minBurst = 150;

    /// <summary>Upper end of the particle count, excluded unless it equals <see cref="minBurst"/>.</summary>
    public int maxBurst = 150;

    /// <summary>Seconds after the cycle's start.</summary>
    public float burstTime;

    /// <summary>Chance, 0 to 1, that the burst fires at all in a cycle.</summary>
    public float burstProbability = 1f;

    /// <summary>Stored for content; every burst fires at most once per cycle whatever it says.</summary>
    public bool playOnce;

    /// <summary>The particles this burst adds this time: 0 when the probability draw fails.</summary>
    public int GetBurst()
    {
        if (EngineRandom.Value() > burstProbability)
        {
            return 0;
        }

        return EngineRandom.Range(minBurst, maxBurst);
    }
}
