namespace Busline.Platform.Audio;

/// <summary>
/// A sound as PCM samples in memory (interleaved when stereo), made in code rather than loaded from files. A clip
/// can be made with its length only and its samples rendered the first time something asks for them (a device
/// loading it): playback is timed by its length, so where nothing is heard (a headless run) nothing is rendered.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _render;
    private readonly object? _renderLock;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(sampleRate, channels);
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count must be a whole number of frames.", nameof(samples));
        Name = name;
        _samples = samples;
        FrameCount = samples.Length / channels;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>
    /// A clip of <paramref name="frameCount"/> frames whose samples <paramref name="render"/> makes when first asked for
    /// (once, whichever thread asks first; another thread asking meanwhile waits for it). The render must give exactly
    /// that many frames.
    /// </summary>
    public AudioClip(string name, int frameCount, Func<float[]> render, int sampleRate = 44100, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(render);
        Check(sampleRate, channels);
        ArgumentOutOfRangeException.ThrowIfNegative(frameCount);
        Name = name;
        FrameCount = frameCount;
        SampleRate = sampleRate;
        Channels = channels;
        _render = render;
        _renderLock = new object();
    }

    private static void Check(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo.");
    }

    public string Name { get; }

    /// <summary>Samples in -1..1, interleaved by channel (rendered now if they have not been yet).</summary>
    public float[] Samples => Volatile.Read(ref _samples) ?? Render();

    /// <summary>Whether the samples exist yet (a clip made with its samples always has them).</summary>
    public bool IsRendered => Volatile.Read(ref _samples) != null;

    public int SampleRate { get; }
    public int Channels { get; }

    private float[] Render()
    {
        lock (_renderLock!)
        {
            if (_samples != null) return _samples;
            var samples = _render!() ?? throw new InvalidOperationException($"Clip '{Name}' rendered nothing.");
            if (samples.Length != FrameCount * Channels)
                throw new InvalidOperationException($"Clip '{Name}' rendered {samples.Length} samples, not the {FrameCount * Channels} it was made for.");
            _render = null;
            Volatile.Write(ref _samples, samples);
            return samples;
        }
    }

    /// <summary>Frames per channel.</summary>
    public int FrameCount { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>
    /// The volume setting a source playing this clip follows: a clip made as music follows the music volume wherever it
    /// plays, even on a source left on <see cref="AudioChannel.Effects"/>.
    /// </summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public override string ToString() => $"{Name} ({Length:0.00} s)";
}
