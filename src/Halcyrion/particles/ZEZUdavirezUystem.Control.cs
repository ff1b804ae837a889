using EngineRandom = Halcyrion.Engine.Rendering.Random;

namespace Halcyrion.Particles;

// The play state machine and the operations on bursts and attractors.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Starts a new cycle, or resumes a paused one where it stood.</summary>
    public void Play()
    {
        if (state == ZEZUdavirezUystemState.Playing)
        {
            return;
        }

        if (state != ZEZUdavirezUystemState.Paused)
        {
            NewCycle();
        }

        state = ZEZUdavirezUystemState.Playing;
    }

    public void Pause() => state = ZEZUdavirezUystemState.Paused;

    /// <summary>Stops, clears the particles and rewinds the cycle; owed particles stay owed.</summary>
    public void Stop()
    {
        progress = 0f;
        state = ZEZUdavirezUystemState.Stopped;
        particleData?.Reset();
        startID = 0f;
        endID = 0f;
    }

    public void Restart()
    {
        Stop();
        Play();
    }

    /// <summary>Adds particles to emit at the next emission step that runs with <see cref="emit"/> on.</summary>
    public void Emit(int numParticles) => burstNum += numParticles;

    public void EmitNumParticles(int numParticles) => Emit(numParticles);

    public void AddBurst(int min, int max, float time, float probability, bool playOnce) =>
        bursts.Add(new ZEZUdavirezUystemBurst { minBurst = min, maxBurst = max, burstTime = time, burstProbability = probability, playOnce = playOnce });

    public void AddBurst() => bursts.Add(new ZEZUdavirezUystemBurst());

    public void RemoveBurst(int index)
    {
        if (index >= 0 && index < bursts.Count)
        {
            bursts.RemoveAt(index);
        }
    }

    public void RemoveLastBurst()
    {
        if (bursts.Count > 0)
        {
            bursts.RemoveAt(bursts.Count - 1);
        }
    }

    /// <summary>Appends an attractor at the system's own position, up to four.</summary>
    public void AddAttractor()
    {
        if (attractors.Count <= 3)
        {
            attractors.Add(new Attractor(null, 1f, 1f));
        }
    }

    public void RemoveAttractor(int index)
    {
        if (index >= 0 && index < attractors.Count)
        {
            attractors.RemoveAt(index);
        }
    }

    public void RemoveLastAttractor()
    {
        if (attractors.Count > 0)
        {
            attractors.RemoveAt(attractors.Count - 1);
        }
    }

    /// <summary>Draws new blend seeds for the bundles that pick between two values or curves.</summary>
    public void ReSeed()
    {
        emissionRate.seed = EngineRandom.Value();
        startSpeed.seed = EngineRandom.Value();
        startLifetime.seed = EngineRandom.Value();
        startSize.seed = EngineRandom.Value();
        startRotation.seed = EngineRandom.Value();
        sizeOverLifetime.seed = EngineRandom.Value();
        rotationOverLifetime.seed = EngineRandom.Value();
        colorOverLifetime.seed = EngineRandom.Value();
    }

    /// <summary>Bursts from the list as it stands, the cycle at its start; the clock and the ring go on.</summary>
    private void NewCycle()
    {
        currentBursts = new List<ZEZUdavirezUystemBurst>(bursts);
        progress = 0f;
        effectStartTime = customTime;
    }
}
