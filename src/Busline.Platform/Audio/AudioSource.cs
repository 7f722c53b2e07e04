using Busline.Platform.Core;

namespace Busline.Platform.Audio;

/// <summary>The two groups of sounds the player sets a volume for.</summary>
public enum AudioChannel
{
    /// <summary>Engine, horn, doors, clicks, announcements: everything but the music.</summary>
    Effects,
    Music,
}

/// <summary>
/// Plays a clip, looping or once, plus one-shots of other clips on top. Its playing state is kept in real time by
/// the <see cref="AudioSystem"/> whether or not a sound device exists: a non-looping clip stops being
/// <see cref="IsPlaying"/> once its length (divided by the pitch) has passed, so game code can restart a finished
/// sound. A source that is disabled or whose object is inactive is silent: it stops, and play requests are ignored.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? _system;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private OneShot[] _oneShots = new OneShot[4];
    private int _oneShotCount;
    private int _startedFrame = -1;

    internal int RegistryIndex = -1;
    internal float SentVolume = float.NaN, SentPitch = float.NaN, SentPan = float.NaN;

    internal struct OneShot
    {
        public AudioClip Clip;
        public float Position;
        public int StartedFrame;
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    public bool Mute { get; set; }

    /// <summary>Which of the player's volume settings the source follows (music or effects).</summary>
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback rate: 2 plays twice as fast and an octave higher. Kept between 0.05 and 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 3f); }

    /// <summary>0: heard the same everywhere; 1: fades with distance from the listener and pans.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Full volume up to this distance (metres) when spatial.</summary>
    public float MinDistance { get; set; } = 2f;

    /// <summary>Beyond this distance a spatial source gets no quieter.</summary>
    public float MaxDistance { get; set; } = 200f;

    /// <summary>The main clip is playing (not paused), or a one-shot still sounds.</summary>
    public bool IsPlaying => (IsClipPlaying && !IsPaused) || _oneShotCount > 0;

    /// <summary>The main clip has been started and has not finished or been stopped (it may be paused).</summary>
    public bool IsClipPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime { get; private set; }

    public int OneShotCount => _oneShotCount;

    internal AudioSystem? System => _system;

    public void Play()
    {
        if (!CanSound() || Clip == null) return;
        IsClipPlaying = true;
        IsPaused = false;
        PlaybackTime = 0f;
        _startedFrame = Engine.Time.FrameCount;
        _system!.Backend.Play(this);
    }

    public void Stop()
    {
        bool was = IsClipPlaying || _oneShotCount > 0;
        IsClipPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
        ClearOneShots();
        if (was) _system?.Backend.Stop(this);
    }

    public void Pause()
    {
        if (!IsClipPlaying || IsPaused) return;
        IsPaused = true;
        _system?.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _system?.Backend.Resume(this);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of anything else, without changing <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanSound()) return;
        if (_oneShotCount == _oneShots.Length) Array.Resize(ref _oneShots, _oneShots.Length * 2);
        _oneShots[_oneShotCount++] = new OneShot { Clip = clip, Position = 0f, StartedFrame = Engine.Time.FrameCount };
        _system!.Backend.PlayOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    private bool CanSound()
    {
        if (!IsActiveAndEnabled || _system == null) return false;
        return true;
    }

    private void ClearOneShots()
    {
        Array.Clear(_oneShots, 0, _oneShotCount);
        _oneShotCount = 0;
    }

    /// <summary>Moves playback on by <paramref name="dt"/> real seconds; true when the main clip ended just now.</summary>
    internal bool Advance(float dt, int frame)
    {
        bool ended = false;
        if (IsClipPlaying && !IsPaused && _startedFrame != frame && Clip != null)
        {
            PlaybackTime += dt * _pitch;
            float len = Clip.Length;
            if (PlaybackTime >= len)
            {
                if (Loop && len > 0f) PlaybackTime %= len;
                else
                {
                    IsClipPlaying = false;
                    PlaybackTime = 0f;
                    ended = true;
                }
            }
        }
        int w = 0;
        for (int i = 0; i < _oneShotCount; i++)
        {
            var s = _oneShots[i];
            if (s.StartedFrame != frame) s.Position += dt * _pitch;
            if (s.Position < s.Clip.Length) _oneShots[w++] = s;
        }
        if (w < _oneShotCount) Array.Clear(_oneShots, w, _oneShotCount - w);
        _oneShotCount = w;
        return ended;
    }

    protected internal override void Awake()
    {
        _system = Engine.GetOrCreate(AudioSystem.Create);
        _system.Add(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system?.Backend.Release(this);
    }
}

/// <summary>Where sound is heard from (usually on the player's camera); spatial sources fade and pan relative to it.</summary>
public sealed class AudioListener : Component
{
    protected internal override void Awake() => Engine.GetOrCreate(AudioSystem.Create).Add(this);
    protected internal override void OnDestroy() => Engine.TryGet<AudioSystem>()?.Remove(this);
}
