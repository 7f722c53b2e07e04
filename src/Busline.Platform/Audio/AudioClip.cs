namespace Busline.Platform.Audio;

/// <summary>A sound as PCM samples in memory (interleaved when stereo), made in code rather than loaded from files.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo.");
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Samples in -1..1, interleaved by channel.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Frames per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>
    /// The volume setting a source playing this clip follows: a clip made as music follows the music volume wherever it
    /// plays, even on a source left on <see cref="AudioChannel.Effects"/>.
    /// </summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
