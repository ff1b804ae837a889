using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Components;

/// <summary>A sound emitter. The player has no mixer: playing is recorded, so the game and the demo can show it.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the content meant the clip to start with the object; true for a new source.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True once <see cref="Play"/> started a live clip.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip; without a live clip nothing plays.</summary>
    public void Play() => IsPlaying = EngineAsset.Alive(Clip);
}
