namespace Halcyrion.Engine;

/// <summary>
/// The player's clock. It advances only by the frame deltas handed to <see cref="Player.Step"/>:
/// the window host passes measured real time, tests pass fixed steps, so every wait and
/// time-out in the system is driven by the same numbers and tests never sleep.
/// </summary>
public sealed class PlayerTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled time since the first frame, in seconds.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time since the first frame, in seconds.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real time since the player started; on this clock the same as <see cref="UnscaledTime"/>.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Scaled duration of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Scaled frame duration averaged over the last frames (each frame moves it a fifth of the way
    /// to its own duration), so a shown frame rate can be read; the first frame's duration at first.
    /// </summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor between unscaled and scaled time; 0 freezes scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + ((DeltaTime - SmoothDeltaTime) * 0.2f);
        UnscaledTime += unscaledDelta;
        Time += DeltaTime;
    }
}
