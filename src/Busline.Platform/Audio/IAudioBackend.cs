namespace Busline.Platform.Audio;

/// <summary>
/// What the sound device does for the audio model; the desktop host implements it. The model keeps time and state
/// itself, so a backend only makes sound: every call is a request it may ignore (no device).
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from the beginning (looping when the source loops).</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source's clip and every one-shot it started.</summary>
    void Stop(AudioSource source);

    void Pause(AudioSource source);
    void Resume(AudioSource source);

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>The source's effective volume (0..1, spatial fall-off and mute included), pitch or pan changed.</summary>
    void UpdateParameters(AudioSource source, float volume, float pitch, float pan);

    /// <summary>The source is gone for good; free what it held.</summary>
    void Release(AudioSource source);
}

/// <summary>A backend that makes no sound: tests, and machines without a sound device. Counts calls for tests.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public int PlayCalls { get; private set; }
    public int StopCalls { get; private set; }
    public int OneShotCalls { get; private set; }
    public int ParameterUpdates { get; private set; }

    public void Play(AudioSource source) => PlayCalls++;
    public void Stop(AudioSource source) => StopCalls++;
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => OneShotCalls++;
    public void UpdateParameters(AudioSource source, float volume, float pitch, float pan) => ParameterUpdates++;
    public void Release(AudioSource source) { }
}
