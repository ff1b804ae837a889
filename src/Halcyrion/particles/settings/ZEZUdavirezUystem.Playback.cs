namespace Halcyrion.Particles;

// Playback, time and buffer settings. The buffer size and precision take effect only when the
// buffer is built again, at the next enable.
public sealed partial class ZEZUdavirezUystem
{
    /// <summary>Start playing on creation and whenever enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Restart the cycle at its end; otherwise stop.</summary>
    public bool loop = true;

    /// <summary>Continuous emission and bursts on or off.</summary>
    public bool emit = true;

    /// <summary>Length of one emission cycle in seconds of the component's clock.</summary>
    public float effectLength = 2f;

    /// <summary>Factor on the component's clock.</summary>
    public float timeScale = 1f;

    /// <summary>Step by <see cref="fixedDeltaTime"/> instead of the real time between frames.</summary>
    public bool useFixedDeltaTime;

    public float fixedDeltaTime = 0.016666666f;

    /// <summary>Seed of the random texture.</summary>
    public int seed = 123456789;

    /// <summary>Width of the simulation textures in texels.</summary>
    public int bufferWidth = 256;

    /// <summary>Height of the simulation textures in texels.</summary>
    public int bufferHeight = 256;

    public RenderTexturePrecision precision = RenderTexturePrecision.Float;

    /// <summary>Capacity; set to <see cref="bufferWidth"/> × <see cref="bufferHeight"/> whenever the buffer is built.</summary>
    public int maxParticles = 65536;

    /// <summary>Render queue of the particle material.</summary>
    public int renderQueue = 3000;
}
