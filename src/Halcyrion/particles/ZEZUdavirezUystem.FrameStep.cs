namespace Halcyrion.Particles;

// The frame step: time in every state; cycle, bursts, emission and passes only while playing.
public sealed partial class ZEZUdavirezUystem
{
    protected override void Update()
    {
        UpdateCustomTime();
        if (state == ZEZUdavirezUystemState.Playing)
        {
            UpdateProgress();
        }

        UpdateTimeInMaterials();
        if (state == ZEZUdavirezUystemState.Playing)
        {
            InternalEvaluateBurst();
            InternalEmit();
            InternalStep();
        }
    }

    /// <summary>
    /// Measures the step. The time scale is applied once, to the step itself, so the clock and the
    /// passes agree: the clock runs at <see cref="timeScale"/> times real (or fixed) time. Real
    /// time is read in fixed mode too, so switching back to real steps does not span the time
    /// spent in fixed mode.
    /// </summary>
    internal void UpdateCustomTime()
    {
        var now = RealTime();
        customDeltaTime = (useFixedDeltaTime ? fixedDeltaTime : now - previousFrameTime) * timeScale;
        previousFrameTime = now;
        if (state == ZEZUdavirezUystemState.Playing)
        {
            customTime += customDeltaTime;
        }
    }

    internal void UpdateProgress()
    {
        // A cycle of no length is always over: progress 1, never the NaN of 0 / 0.
        progress = effectLength > 0f ? Math.Clamp((customTime - effectStartTime) / effectLength, 0f, 1f) : 1f;
        if (progress < 1f)
        {
            return;
        }

        currentBursts = new List<ZEZUdavirezUystemBurst>(bursts);
        if (loop)
        {
            progress = 0f;
            effectStartTime = customTime;
        }
        else
        {
            state = ZEZUdavirezUystemState.Stopped;
        }
    }

    internal void UpdateTimeInMaterials()
    {
        particleMaterial?.SetFloat("_CustomTime", customTime);
        particleData?.UpdateTime(customTime, customDeltaTime);
    }

    /// <summary>Fires every due burst once, in list order; a burst whose draw fails is gone for the cycle too.</summary>
    internal void InternalEvaluateBurst()
    {
        var elapsed = progress * effectLength;
        var i = 0;
        while (i < currentBursts.Count)
        {
            if (currentBursts[i].burstTime <= elapsed)
            {
                burstNum += currentBursts[i].GetBurst();
                currentBursts.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>Feeds the emission ring; ids are whole trails for <see cref="ParticleType.Trails"/>.</summary>
    internal void InternalEmit()
    {
        float capacity = particleType == ParticleType.Trails ? bufferHeight : maxParticles;
        if (startID >= capacity)
        {
            startID = 0f;
            endID = 0f;
        }

        if (!emit)
        {
            return;
        }

        endID += (ZEZUdavirezUystemEvaluationHelper.EvaluateFloatCurveBundle(emissionRate, progress) * customDeltaTime) + burstNum;
        burstNum = 0;
        if (endID >= startID + 1f)
        {
            particleData?.Emit(startID, endID);
            startID = endID;
        }
        else
        {
            particleData?.Emit(0f, 0f);
        }
    }

    internal void InternalStep()
    {
        UpdateValues();
        particleData?.StepMeta();
        particleData?.StepVelocity();
        particleData?.StepPosition();
    }

    private float RealTime() => (float)Player.Time.RealtimeSinceStartup;
}
