/*
 * Keeps one Voice per AudioSource, made on the first Play or PlayOneShot and holding at most one
 * main sound plus a list of overlapping one-shots. Open installs the object as the audio system's
 * backend; the engine then calls the interface methods, and Update has to run each frame to refill
 * loops and unload what has finished. Clip buffers are cached in _clips and shared through
 * aliases, so aliases must be unloaded before Dispose unloads the buffers. With no device no voice
 * is created, which turns the methods that only look one up into no-ops.
 */
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Services;
using Raylib_cs;

namespace Busline.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through the sound device, or stays silent when none opens (the engine keeps the
/// playing state either way). Clips that play once become raylib sounds (one buffer per clip, an alias per voice);
/// looping clips are streamed from their samples, so engine and alarm loops run without a gap and follow volume,
/// pitch and pan.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable, IAudioBackend
{
    /// <summary>
    /// Frames per stream buffer. Open sets it as raylib's default before a stream is loaded, and
    /// Feed hands over exactly this many frames at a time, so the two must stay equal.
    /// </summary>
    private const int StreamFrames = 2048;

    private sealed class LoopVoice
    {
        public AudioStream Stream;
        public AudioClip Clip = null!;
        /// <summary>
        /// Next frame to copy, counted in frames and not in samples: in a stereo clip frame 10
        /// starts at sample 20.
        /// </summary>
        public int Position;
        public float[] Buffer = [];
    }

    private sealed class Voice
    {
        /// <summary>
        /// Sound is a struct, so FrameCount != 0 is the test for "there is one"; FreeMain resets it
        /// to default.
        /// </summary>
        public Sound Sound;           // once-only main clip (an alias), or none
        public LoopVoice? Loop;       // looping main clip
        public readonly List<(Sound Sound, float Scale)> OneShots = new();
        public float Volume = 1f, Pitch = 1f, Pan;
        /// <summary>
        /// Tells Update that a silent main sound is only paused, not finished, and must be kept.
        /// </summary>
        public bool Paused;
    }

    private readonly Engine _engine;
    private readonly AppLog _log;
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents still get a buffer each.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    private RaylibAudio(Engine engine, AppLog log, bool ready)
    {
        _engine = engine;
        _log = log;
        DeviceReady = ready;
    }

    /// <summary>Opens the device (one log line either way) and hooks the engine's audio model.</summary>
    public static RaylibAudio Open(Engine engine, AppLog log)
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        // Without a device the audio libraries print a page of failures; they go to the log file, and one line says it.
        Host.RaylibLog.Quietly(Raylib.InitAudioDevice, "Audio library");
        bool ready = Raylib.IsAudioDeviceReady();
        var audio = new RaylibAudio(engine, log, ready);
        if (ready)
        {
            log.Info("Audio: device open.");
            engine.GetOrCreate(AudioSystem.Create).Backend = audio;
        }
        else log.Warn("Audio: no sound device could be opened; playing silently.");
        return audio;
    }

    /// <summary>
    /// Fixed at construction. It gates both methods that create voices, so _voices stays empty
    /// without a device.
    /// </summary>
    public bool DeviceReady { get; }

    /// <summary>Once per frame after the engine's frame: feeds looping streams and frees finished one-shots.</summary>
    public void Update()
    {
        if (!DeviceReady || _disposed) return;
        foreach (var v in _voices.Values)
        {
            if (v.Loop is { } loop) Feed(loop);
            // Walks backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = v.OneShots.Count - 1; i >= 0; i--)
            {
                var s = v.OneShots[i].Sound;
                if (Raylib.IsSoundPlaying(s)) continue;
                Raylib.UnloadSoundAlias(s);
                v.OneShots.RemoveAt(i);
            }
            // raylib reports a paused sound as not playing, hence the Paused test; without it a
            // pause would free the sound and Resume would have nothing to continue.
            if (v.Sound.FrameCount != 0 && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)) FreeMain(v);
        }
    }

    // ---- IAudioBackend ----

    public void Play(AudioSource source)
    {
        if (!DeviceReady || source.Clip == null) return;
        var v = GetVoice(source);
        // Frees the previous main sound first, so Play on a busy source starts again from the
        // beginning. One-shots already running are left alone.
        FreeMain(v);
        v.Paused = false;
        if (source.Loop)
        {
            var clip = source.Clip;
            var loop = new LoopVoice
            {
                Clip = clip,
                Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels),
                Buffer = new float[StreamFrames * clip.Channels],
            };
            v.Loop = loop;
            // Levels are set before the stream starts, so no audio goes out at raylib's default
            // volume.
            Apply(v);
            Raylib.PlayAudioStream(loop.Stream);
            // Fills the stream's buffers at once instead of leaving them empty until the next
            // Update.
            Feed(loop);
        }
        else
        {
            v.Sound = Raylib.LoadSoundAlias(GetSound(source.Clip));
            Apply(v);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        FreeMain(v);
        foreach (var (s, _) in v.OneShots)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        v.OneShots.Clear();
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Paused = true;
        if (v.Loop != null) Raylib.PauseAudioStream(v.Loop.Stream);
        if (v.Sound.FrameCount != 0) Raylib.PauseSound(v.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Paused = false;
        if (v.Loop != null) Raylib.ResumeAudioStream(v.Loop.Stream);
        if (v.Sound.FrameCount != 0) Raylib.ResumeSound(v.Sound);
    }

    /// <summary>
    /// Loads a new alias for each call, so the same clip can overlap itself on one source. Update
    /// unloads the alias when it ends.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!DeviceReady) return;
        var v = GetVoice(source);
        var s = Raylib.LoadSoundAlias(GetSound(clip));
        var (vol, _) = _engine.Get<AudioSystem>().Mix(source);
        Raylib.SetSoundVolume(s, vol * volumeScale);
        Raylib.SetSoundPitch(s, source.Pitch);
        Raylib.PlaySound(s);
        // The scale is stored with the sound because Apply works out the volume anew on later
        // changes.
        v.OneShots.Add((s, volumeScale));
    }

    public void UpdateParameters(AudioSource source, float volume, float pitch, float pan)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
        Apply(v);
    }

    /// <summary>
    /// Drops the voice as well as its sounds; the dictionary would otherwise keep a reference to
    /// the source.
    /// </summary>
    public void Release(AudioSource source)
    {
        Stop(source);
        _voices.Remove(source);
    }

    // ---- helpers ----

    private Voice GetVoice(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            _voices.Add(source, v);
        }
        // Reads the mix on each call, not just for a new voice, so a sound starts with the
        // source's current levels.
        var (vol, pan) = _engine.Get<AudioSystem>().Mix(source);
        v.Volume = vol;
        v.Pitch = source.Pitch;
        v.Pan = pan;
        return v;
    }

    /// <summary>
    /// Pushes the voice's stored levels to whatever it is playing. The engine's pan of -1 becomes 1
    /// (left), 0 becomes 0.5 and 1 becomes 0 (right). A one-shot with scale 0.5 on a voice at
    /// volume 0.8 plays at 0.4.
    /// </summary>
    private static void Apply(Voice v)
    {
        // raylib's pan is the left level: 1 is hard left, 0.5 the middle.
        float pan = 0.5f - v.Pan * 0.5f;
        if (v.Loop != null)
        {
            Raylib.SetAudioStreamVolume(v.Loop.Stream, v.Volume);
            Raylib.SetAudioStreamPitch(v.Loop.Stream, v.Pitch);
            Raylib.SetAudioStreamPan(v.Loop.Stream, pan);
        }
        if (v.Sound.FrameCount != 0)
        {
            Raylib.SetSoundVolume(v.Sound, v.Volume);
            Raylib.SetSoundPitch(v.Sound, v.Pitch);
            Raylib.SetSoundPan(v.Sound, pan);
        }
        foreach (var (s, scale) in v.OneShots)
        {
            Raylib.SetSoundVolume(s, v.Volume * scale);
            Raylib.SetSoundPitch(s, v.Pitch);
        }
    }

    private static void FreeMain(Voice v)
    {
        if (v.Loop != null)
        {
            Raylib.StopAudioStream(v.Loop.Stream);
            Raylib.UnloadAudioStream(v.Loop.Stream);
            v.Loop = null;
        }
        if (v.Sound.FrameCount != 0)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            v.Sound = default;
        }
    }

    /// <summary>Tops up a looping stream from its clip, wrapping at the end.</summary>
    private static void Feed(LoopVoice loop)
    {
        var clip = loop.Clip;
        int ch = clip.Channels;
        int total = clip.FrameCount;
        // An empty clip has no frame to copy, and the loop below would index past its samples.
        if (total == 0) return;
        // Goes on while raylib reports a used-up buffer. With a clip of 3000 frames the first pass
        // copies frames 0 to 2047; the second copies 2048 to 2999, wraps, and ends with Position
        // at 1096.
        while (Raylib.IsAudioStreamProcessed(loop.Stream))
        {
            var src = clip.Samples;
            for (int f = 0; f < StreamFrames; f++)
            {
                int at = loop.Position * ch;
                for (int c = 0; c < ch; c++) loop.Buffer[f * ch + c] = src[at + c];
                if (++loop.Position >= total) loop.Position = 0;
            }
            fixed (float* p = loop.Buffer) Raylib.UpdateAudioStream(loop.Stream, p, StreamFrames);
        }
    }

    private Sound GetSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        // The samples are pinned only for this block, so the load has to finish reading them
        // inside it.
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // frames per channel, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        if (s.FrameCount == 0) _log.Warn($"Audio: clip '{clip.Name}' could not be loaded.");
        // A failed load is cached too, so its warning is logged once per clip and the load is not
        // tried again.
        _clips.Add(clip, s);
        return s;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (DeviceReady)
        {
            // Aliases share the sample data of the cached sounds, so they go first, then the
            // sounds, and the device last.
            foreach (var v in _voices.Values)
            {
                FreeMain(v);
                foreach (var (s, _) in v.OneShots) Raylib.UnloadSoundAlias(s);
            }
            _voices.Clear();
            foreach (var s in _clips.Values) Raylib.UnloadSound(s);
            _clips.Clear();
            // Replaces the backend only if it is still this object, so a backend installed later
            // is kept.
            if (_engine.TryGet<AudioSystem>() is { } sys && ReferenceEquals(sys.Backend, this)) sys.Backend = new SilentAudioBackend();
            Raylib.CloseAudioDevice();
        }
    }
}
