using System.Numerics;
using Busline.Platform.Core;

namespace Busline.Platform.Audio;

/// <summary>
/// Keeps every audio source's playback in time (real time: sound does not slow with the time scale) and tells the
/// backend what to play. Runs after late update, so sounds started during the frame count from the next one.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly Engine _engine;
    private AudioSource[] _sources = new AudioSource[64];
    private int _count;
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    public AudioSystem(Engine engine) => _engine = engine;

    public static AudioSystem Create(Engine engine) => new(engine);

    /// <summary>The device; silent until the host sets its own. Setting a new one restarts what is playing on it.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            _backend = value;
            for (int i = 0; i < _count; i++)
            {
                var s = _sources[i];
                s.SentVolume = s.SentPitch = s.SentPan = float.NaN;
                if (s.IsClipPlaying) value.Play(s);
            }
        }
    }

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume { get => _master; set => _master = Volume01(value); }

    /// <summary>Volume of the sources on <see cref="AudioChannel.Music"/>, 0..1, on top of the master volume.</summary>
    public float MusicVolume { get => _music; set => _music = Volume01(value); }

    /// <summary>Volume of the sources on <see cref="AudioChannel.Effects"/>, 0..1, on top of the master volume.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Volume01(value); }

    private float _master = 1f, _music = 1f, _effects = 1f;

    private static float Volume01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public ReadOnlySpan<AudioSource> Sources => _sources.AsSpan(0, _count);

    internal void Add(AudioSource s)
    {
        if (s.RegistryIndex >= 0) return;
        if (_count == _sources.Length) Array.Resize(ref _sources, _count * 2);
        s.RegistryIndex = _count;
        _sources[_count++] = s;
    }

    internal void Remove(AudioSource s)
    {
        int i = s.RegistryIndex;
        if (i < 0 || i >= _count || _sources[i] != s) return;
        var last = _sources[--_count];
        _sources[i] = last;
        last.RegistryIndex = i;
        _sources[_count] = null!;
        s.RegistryIndex = -1;
    }

    internal void Add(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>The first enabled listener on an active object, if any.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    void IFrameSystem.AfterLateUpdate() => Advance(_engine.Time.UnscaledDeltaTime);

    /// <summary>Advances every source by <paramref name="dt"/> real seconds and sends changed volumes and pitches.</summary>
    public void Advance(float dt)
    {
        int frame = _engine.Time.FrameCount;
        var listener = ActiveListener;
        Vector3 lp = default, lr = Vector3.UnitX;
        if (listener != null)
        {
            lp = listener.Transform.Position;
            lr = listener.Transform.Right;
        }
        for (int i = 0; i < _count; i++)
        {
            var s = _sources[i];
            if (!s.IsClipPlaying && s.OneShotCount == 0) continue;
            if (s.Advance(dt, frame) && s.OneShotCount == 0) _backend.Stop(s);
            if (!s.IsPlaying) continue;
            var (vol, pan) = Mix(s, listener != null, lp, lr);
            if (vol != s.SentVolume || s.Pitch != s.SentPitch || pan != s.SentPan)
            {
                s.SentVolume = vol;
                s.SentPitch = s.Pitch;
                s.SentPan = pan;
                _backend.UpdateParameters(s, vol, s.Pitch, pan);
            }
        }
    }

    /// <summary>Effective volume and pan (−1 left … 1 right) of a source for the current listener.</summary>
    public (float Volume, float Pan) Mix(AudioSource s)
    {
        var l = ActiveListener;
        return l == null ? Mix(s, false, default, Vector3.UnitX) : Mix(s, true, l.Transform.Position, l.Transform.Right);
    }

    private (float, float) Mix(AudioSource s, bool hasListener, Vector3 lp, Vector3 lr)
    {
        if (s.Mute) return (0f, 0f);
        bool music = s.Channel == AudioChannel.Music || s.Clip?.Channel == AudioChannel.Music;
        float vol = s.Volume * _master * (music ? _music : _effects);
        float pan = 0f;
        if (hasListener && s.SpatialBlend > 0f)
        {
            var d = s.Transform.Position - lp;
            float dist = d.Length();
            float min = MathF.Max(0.01f, s.MinDistance);
            float gain = min / Math.Clamp(dist, min, MathF.Max(min, s.MaxDistance));
            vol *= 1f + (gain - 1f) * s.SpatialBlend;
            if (dist > 1e-3f) pan = Vector3.Dot(d / dist, lr) * 0.8f * s.SpatialBlend;
        }
        return (vol, pan);
    }
}
