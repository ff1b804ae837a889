using Halcyrion.Engine.Audio;
using Halcyrion.Engine.Components;
using Halcyrion.Engine.Content;

namespace Halcyrion.AssetManager.Assets;

/// <summary>Audio source: entry 0 the clip. A source meant to play on awake starts once its clip is back, as it would have.</summary>
public sealed class SplitAudioSource : ISplitAssetProcessor<AudioSource>
{
    public void SetAssets(AudioSource obj, List<EngineAsset?> assets)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Clip = SplitAssets.At<AudioClip>(assets, 0);
        if (obj.Enabled && obj.PlayOnAwake)
        {
            obj.Play();
        }
    }

    public List<EngineAsset?>? GetAssets(AudioSource obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return [obj.Clip];
    }

    public void CleanAssets(AudioSource obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Clip = null;
    }
}
