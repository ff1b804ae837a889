using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Audio;

/// <summary>
/// Sound data: either PCM samples (floats, channels interleaved) or the bytes of an encoded
/// file, which whoever plays the clip decodes. Both forms state their channels, rate and length.
/// </summary>
public sealed class AudioClip : EngineAsset
{
    private float[] _samples;
    private byte[] _encodedData;

    /// <summary>A clip of PCM samples; <paramref name="samples"/> is kept, not copied.</summary>
    public AudioClip(int channels, int frequency, float[] samples)
        : base(trackMemory: true)
    {
        Check(channels, frequency);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("Interleaved samples come in whole frames of " + channels + ".", nameof(samples));
        }

        Channels = channels;
        Frequency = frequency;
        SampleFrames = samples.Length / channels;
        _samples = samples;
        _encodedData = [];
    }

    /// <summary>A clip held as an encoded file of <paramref name="sampleFrames"/> frames; the bytes are kept, not copied.</summary>
    public AudioClip(int channels, int frequency, int sampleFrames, byte[] encodedData)
        : base(trackMemory: true)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        Channels = channels;
        Frequency = frequency;
        SampleFrames = sampleFrames;
        _samples = [];
        _encodedData = encodedData ?? throw new ArgumentNullException(nameof(encodedData));
        IsEncoded = true;
    }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>True when the clip holds an encoded file rather than samples.</summary>
    public bool IsEncoded { get; }

    /// <summary>PCM samples, channels interleaved; empty for an encoded clip. Do not change them.</summary>
    public float[] Samples => _samples;

    /// <summary>The encoded file's bytes; empty for a PCM clip. Do not change them.</summary>
    public byte[] EncodedData => _encodedData;

    public override long MemorySize => (long)_samples.Length * sizeof(float) + _encodedData.Length;

    protected override void OnRelease()
    {
        _samples = [];
        _encodedData = [];
    }

    private static void Check(int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
    }
}
