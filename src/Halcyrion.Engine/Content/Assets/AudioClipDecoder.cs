using Halcyrion.Engine.Audio;

namespace Halcyrion.Engine.Content;

/// <summary>
/// Reads the payload of an audio clip.
///
///   i32 channels (1 or more), i32 frequency in sample frames per second (1 or more)
///   u8 form: 0 PCM samples, 1 an encoded file
///   form 0: u32 sample count (frames times channels), then that many f32, channels interleaved
///   form 1: i32 sample frames, u32 byte count, then the file's bytes
/// </summary>
internal static class AudioClipDecoder
{
    public static AudioClip Decode(ReadOnlySpan<byte> payload)
    {
        var reader = new PayloadReader(payload);
        var channels = reader.ReadInt32();
        var frequency = reader.ReadInt32();
        if (channels < 1 || frequency < 1)
        {
            throw new CorruptBundleException("the clip has " + channels + " channels at " + frequency + " Hz");
        }

        AudioClip clip;
        switch (reader.ReadByte())
        {
            case 0:
                var samples = new float[reader.ReadCount(4)];
                for (var i = 0; i < samples.Length; i++)
                {
                    samples[i] = reader.ReadSingle();
                }

                if (samples.Length % channels != 0)
                {
                    throw new CorruptBundleException("the clip's samples are not whole frames of " + channels);
                }

                clip = new AudioClip(channels, frequency, samples);
                break;
            case 1:
                var frames = reader.ReadInt32();
                if (frames < 0)
                {
                    throw new CorruptBundleException("the clip has " + frames + " sample frames");
                }

                clip = new AudioClip(channels, frequency, frames, reader.ReadBytes(reader.ReadCount(1)).ToArray());
                break;
            default:
                throw new CorruptBundleException("the clip has an unknown form");
        }

        reader.ExpectEnd();
        return clip;
    }
}
