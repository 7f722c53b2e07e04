/*
 * Each clip follows the same path: a factory hands Deferred a length and a render function, and
 * that function creates a Synth, layers envelopes times oscillators or noise into its buffer,
 * filters the mix and returns the samples from Finish. The length given to Deferred fixes the
 * frame count before anything is rendered, so the Synth inside must be created with the same
 * number of seconds. Door sounds are assembled from Thunk, Slide and Pneumatic, and the
 * announcements go through Chime. Music is written as Song data, which Render times and
 * RenderSamples turns into chords, bass, drums and melody.
 */
using Busline.Platform.Audio;

namespace Busline.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised in code. Each factory makes a fresh clip, rendered when its samples are first
/// asked for (a device loading it); <see cref="SoundBank"/> makes each once and shares it.
/// </summary>
public static class GameSounds
{
    /// <summary>A clip of <paramref name="seconds"/> whose samples <paramref name="render"/> makes when first needed.</summary>
    private static AudioClip Deferred(string name, float seconds, Func<float[]> render) => new(name, Synth.Frames(seconds), render, Synth.Rate);

    /// <summary>A bus horn: two brassy tones a third apart.</summary>
    public static AudioClip Horn() => Deferred("Horn", 0.85f, () =>
    {
        var s = new Synth(0.85f, seed: 11);
        // Both tones run the full length at half gain. The factor on f sways the pitch by 0.4
        // percent 5.5 times a second, so 233 Hz moves by about 1 Hz either way.
        foreach (float f in new[] { 233f, 294f })
            s.Add(0, 0.85f, t => Synth.Adsr(t, 0.72f, 0.02f, 0.05f, 0.85f, 0.1f) * Synth.Saw(f * (1 + 0.004f * Synth.Sin(5.5f, t)), t, 14), 0.5f);
        s.LowPass(2600);
        return s.Finish();
    });

    /// <summary>One beep of the reverse alarm with its pause; the alarm repeats it while reversing.</summary>
    public static AudioClip ReverseBeep() => Deferred("ReverseAlarm", 1.0f, () =>
    {
        var s = new Synth(1.0f, seed: 12);
        // The tone occupies 0.02 s to 0.48 s and the rest of the second stays silent. That silence
        // is the pause, so repeating the clip end to end gives the alarm's rhythm.
        s.Add(0.02f, 0.46f, t => Synth.Adsr(t, 0.42f, 0.012f, 0.02f, 0.9f, 0.03f) * Synth.Square(1040f, t, 3));
        return s.Finish();
    });

    /// <summary>The hiss of the air brakes letting go.</summary>
    public static AudioClip AirBrake() => Deferred("AirBrake", 1.2f, () =>
    {
        var s = new Synth(1.2f, seed: 13);
        var hiss = new float[s.Buf.Length];
        for (int i = 0; i < hiss.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Rises over 6 ms to avoid a click, holds full level until 0.14 s, then decays with a
            // time constant of 0.32 s. At the clip's end the level is exp(-1.06 / 0.32), about 4
            // percent.
            float env = (t < 0.006f ? t / 0.006f : 1f) * (t < 0.14f ? 1f : MathF.Exp(-(t - 0.14f) / 0.32f));
            hiss[i] = s.Noise() * env;
        }
        Synth.HighPass(hiss, 1400); Synth.LowPass(hiss, 7500);
        var chuff = new float[s.Buf.Length];
        // Only the first 90 ms are filled; the rest of the array stays zero, leaving a short low
        // puff under the start of the hiss.
        for (int i = 0; i < (int)(0.09f * Synth.Rate); i++)
        {
            float t = i / (float)Synth.Rate;
            chuff[i] = s.Noise() * Synth.Pluck(t, 0.03f, 0.002f);
        }
        Synth.LowPass(chuff, 500);
        // The hiss and the puff are filtered in separate arrays because they need different bands.
        // This assigns to the buffer instead of adding, so anything put into s earlier would be
        // lost.
        for (int i = 0; i < s.Buf.Length; i++) s.Buf[i] = hiss[i] + 2.5f * chuff[i];
        return s.Finish();
    });

    /// <summary>
    /// Adds a dull knock at the given second: a low sine body plus a 20 ms noise tick at 40 percent
    /// of its gain. The sine's phase is 60t + 1.2(1 - exp(-25t)) cycles, so its pitch starts at 60
    /// + 1.2 * 25 = 90 Hz and sinks towards 60 Hz.
    /// </summary>
    private static void Thunk(Synth s, float at, float gain)
    {
        s.Add(at, 0.25f, t => Synth.Pluck(t, 0.06f, 0.002f) * MathF.Sin(2 * MathF.PI * (60 * t + 1.2f * (1 - MathF.Exp(-t * 25)))), gain);
        s.Add(at, 0.02f, t => Synth.Pluck(t, 0.004f, 0.0005f) * s.Noise(), gain * 0.4f);
    }

    /// <summary>
    /// Adds the rumble of a moving door, starting at from and lasting dur seconds. The half sine
    /// over x swells from silence and back, so the rumble has no hard edges, and the 23 Hz term
    /// makes it shudder.
    /// </summary>
    private static void Slide(Synth s, float from, float dur, float gain)
    {
        var rumble = new float[(int)(dur * Synth.Rate)];
        for (int i = 0; i < rumble.Length; i++)
        {
            float t = i / (float)Synth.Rate, x = t / dur;
            rumble[i] = s.Noise() * MathF.Sin(MathF.PI * x) * (0.7f + 0.3f * Synth.Sin(23f, t));
        }
        // Two passes cut more steeply above 380 Hz than one. Little of the noise survives them,
        // hence the factor of 6 when it is mixed in.
        Synth.LowPass(rumble, 380); Synth.LowPass(rumble, 380);
        int o = (int)(from * Synth.Rate);
        // Adds to what is already in the buffer, and drops samples past its end instead of
        // overrunning it.
        for (int i = 0; i < rumble.Length && o + i < s.Buf.Length; i++) s.Buf[o + i] += rumble[i] * gain * 6f;
    }

    /// <summary>
    /// Adds a burst of compressed air: a 20 ms rise, then a decay whose time constant is 35 percent
    /// of dur, so a longer burst also fades more slowly. With dur 0.7 that is 0.245 s, leaving
    /// about 6 percent at the cut-off.
    /// </summary>
    private static void Pneumatic(Synth s, float from, float dur, float gain)
    {
        var h = new float[(int)(dur * Synth.Rate)];
        for (int i = 0; i < h.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            h[i] = s.Noise() * (t < 0.02f ? t / 0.02f : MathF.Exp(-(t - 0.02f) / (dur * 0.35f)));
        }
        Synth.HighPass(h, 2000); Synth.LowPass(h, 6500);
        int o = (int)(from * Synth.Rate);
        for (int i = 0; i < h.Length && o + i < s.Buf.Length; i++) s.Buf[o + i] += h[i] * gain;
    }

    /// <summary>
    /// The timings are linked: the slide starts at 0.08 s and lasts 0.95 s, so the thunk at 1.03 s
    /// lands just as the door stops. Change one and the others must follow.
    /// </summary>
    public static AudioClip DoorOpen() => Deferred("DoorOpen", 1.35f, () =>
    {
        var s = new Synth(1.35f, seed: 14);
        Pneumatic(s, 0, 0.7f, 0.8f);
        Slide(s, 0.08f, 0.95f, 1f);
        Thunk(s, 1.03f, 0.7f);
        return s.Finish();
    });

    /// <summary>
    /// Shorter air and a harder thunk than on opening. The slide ends at 0.02 + 0.8 = 0.82 s, which
    /// is when the thunk strikes.
    /// </summary>
    public static AudioClip DoorClose() => Deferred("DoorClose", 1.2f, () =>
    {
        var s = new Synth(1.2f, seed: 15);
        Pneumatic(s, 0, 0.35f, 0.55f);
        Slide(s, 0.02f, 0.8f, 1f);
        Thunk(s, 0.82f, 1f);
        return s.Finish();
    });

    /// <summary>
    /// Strikes a bell for each pair of start second and MIDI note. Each bell gets all the time left
    /// in the clip, so earlier notes ring on under later ones; with length 2.6, a note at 0.55 has
    /// 2.05 s. Every start must lie before length.
    /// </summary>
    private static AudioClip Chime(string name, (float at, float note)[] notes, float length, ulong seed) => Deferred(name, length, () =>
    {
        var s = new Synth(length, seed: seed);
        foreach (var (at, note) in notes)
        {
            float f = Synth.Midi(note);
            s.Add(at, length - at, t => Synth.Bell(f, t), 0.6f);
        }
        s.LowPass(5000);
        return s.Finish();
    });

    /// <summary>The three stop announcements: distinct chimes, so regulars learn them.</summary>
    public static AudioClip[] Announcements() => new[]
    {
        Chime("Announcement1", new[] { (0f, 76f), (0.55f, 72f) }, 2.6f, 21),
        Chime("Announcement2", new[] { (0f, 72f), (0.28f, 76f), (0.56f, 79f) }, 2.8f, 22),
        Chime("Announcement3", new[] { (0f, 76f), (0.45f, 72f), (0.9f, 74f), (1.35f, 67f) }, 3.4f, 23),
    };

    /// <summary>
    /// A 1750 Hz blip that dies within milliseconds, with a 10 ms noise tick on top for the attack.
    /// </summary>
    public static AudioClip ButtonClick() => Deferred("Click", 0.06f, () =>
    {
        var s = new Synth(0.06f, seed: 31);
        s.Add(0, 0.06f, t => Synth.Pluck(t, 0.009f, 0.0008f) * Synth.Sin(1750f, t));
        s.Add(0, 0.01f, t => Synth.Pluck(t, 0.0015f, 0.0003f) * s.Noise(), 0.5f);
        return s.Finish();
    });

    /// <summary>
    /// A rising major arpeggio with the octave on top. Notes enter 75 ms apart and run to the
    /// clip's end, so the fourth starts at 0.225 s and has 0.675 s.
    /// </summary>
    public static AudioClip Checkpoint() => Deferred("Checkpoint", 0.9f, () =>
    {
        var s = new Synth(0.9f, seed: 32);
        float[] notes = { 84, 88, 91, 96 };
        for (int k = 0; k < notes.Length; k++)
        {
            float f = Synth.Midi(notes[k]);
            s.Add(k * 0.075f, 0.9f - k * 0.075f, t => Synth.Pluck(t, 0.18f) * (Synth.Square(f, t, 3) * 0.4f + Synth.Sin(f, t)), 0.5f);
        }
        s.LowPass(7000);
        return s.Finish();
    });

    /// <summary>Shutter snap and flash pop of the action camera.</summary>
    public static AudioClip CameraFlash() => Deferred("CameraFlash", 0.55f, () =>
    {
        var s = new Synth(0.55f, seed: 33);
        var n = new float[s.Buf.Length];
        for (int i = 0; i < n.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Two clicks 55 ms apart, then a softer wash from 60 ms that decays far more slowly.
            // The time tests keep Pluck from being called with a negative time.
            n[i] = s.Noise() * (Synth.Pluck(t, 0.006f, 0.0005f) + (t > 0.055f ? Synth.Pluck(t - 0.055f, 0.008f, 0.0005f) : 0)
                + 0.35f * (t > 0.06f ? Synth.Pluck(t - 0.06f, 0.16f, 0.01f) : 0));
        }
        Synth.HighPass(n, 1200);
        // Assigns over the buffer, so the tone below has to be added after this copy.
        for (int i = 0; i < n.Length; i++) s.Buf[i] = n[i];
        s.Add(0.06f, 0.45f, t => Synth.Pluck(t, 0.12f, 0.01f) * Synth.Sin(2400f + 3000f * t, t), 0.12f);
        return s.Finish();
    });

    /// <summary>A crowd screaming and shouting; loops while the panic lasts.</summary>
    public static AudioClip CrowdPanic() => Deferred("CrowdPanic", 4f, () =>
    {
        var s = new Synth(4f, loop: true, seed: 34);
        for (int v = 0; v < 26; v++)
        {
            // A voice can start near 4 s and last up to 1.5 s, thus running past the clip's end;
            // the synth is created with loop set.
            float start = s.Rand(0, 4f), dur = s.Rand(0.5f, 1.5f), f0 = s.Rand(380f, 1050f), vib = s.Rand(5f, 8f), rise = s.Rand(-0.3f, 0.5f);
            float phase = 0;
            s.Add(start, dur, t =>
            {
                float x = t / dur;
                // The pitch bends along a curve as the cry goes on. With f0 800 and rise 0.5 it
                // peaks at x = 0.625, about 925 Hz, and ends at 880 Hz, with a 3 percent vibrato
                // on top.
                float f = f0 * (1 + rise * x - 0.4f * x * x) * (1 + 0.03f * Synth.Sin(vib, t));
                // Because the pitch changes, the phase is summed sample by sample. The function
                // therefore keeps state and must be called once per sample, in order.
                phase += f / Synth.Rate;
                float ph = phase - MathF.Floor(phase);
                float voice = MathF.Sin(2 * MathF.PI * ph) + 0.5f * MathF.Sin(4 * MathF.PI * ph) + 0.3f * MathF.Sin(6 * MathF.PI * ph);
                // Fades the cry in and out. x must stay below 1: past that the sine is negative,
                // and raising it to 1.5 gives NaN.
                return voice * MathF.Pow(MathF.Sin(MathF.PI * x), 1.5f);
            }, 0.25f);
        }
        // The swell runs at 0.75 Hz, three whole cycles in 4 s, so its level matches where the
        // clip loops.
        s.Add(0, 4f, t => s.Noise() * 0.25f * (0.6f + 0.4f * Synth.Sin(0.75f, t)));
        s.LowPass(3500);
        return s.Finish(0.7f);
    });

    /// <summary>
    /// The bus engine at idle, one second that loops seamlessly (every partial has a whole number of cycles);
    /// the bus raises its pitch with speed.
    /// </summary>
    public static AudioClip EngineLoop() => Deferred("Engine", 1f, () =>
    {
        var s = new Synth(1f, loop: true, seed: 35);
        // Must be an even whole number: the partials are multiples of it, 36 to 432 Hz, and the
        // layer below uses half of it, 18 Hz. Otherwise a partial would break off mid-cycle at the
        // loop point.
        const float f0 = 36f;
        float[] amp = { 1f, 0.55f, 0.8f, 0.35f, 0.45f, 0.2f, 0.3f, 0.12f, 0.18f, 0.08f, 0.1f, 0.05f };
        for (int h = 0; h < amp.Length; h++)
        {
            float ph = h * 1.7f;
            // The lambda reads the loop variable h, which C# shares between iterations, so this
            // relies on Add evaluating it before h moves on.
            s.Add(0, 1f, t => amp[h] * MathF.Sin(2 * MathF.PI * f0 * (h + 1) * t + ph));
        }
        s.Add(0, 1f, t => 0.35f * Synth.Sin(f0 * 0.5f, t));
        var clatter = new float[s.Buf.Length];
        for (int i = 0; i < clatter.Length; i++) clatter[i] = s.Noise();
        // The noise gets a synth of its own so that the 900 Hz low-pass leaves the partials in s
        // alone. Both last one second, so the copy fits.
        var loopNoise = new Synth(1f, loop: true);
        Array.Copy(clatter, loopNoise.Buf, clatter.Length);
        loopNoise.LowPass(900);
        for (int i = 0; i < s.Buf.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float firing = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * f0 * t);
            // Squaring narrows the pulse: at half height the noise is already down to a quarter.
            // It makes the clatter beat 36 times a second.
            s.Buf[i] += loopNoise.Buf[i] * 3f * firing * firing;
        }
        return s.Finish(0.6f);
    });

    // ---- music ----

    private static readonly int[] Major = { 0, 4, 7 }, Minor = { 0, 3, 7 }, Maj7 = { 0, 4, 7, 11 }, Min7 = { 0, 3, 7, 10 }, Dom7 = { 0, 4, 7, 10 };

    /// <summary>
    /// Bars holds one MIDI root and a set of semitone offsets per four-beat bar. Melody times and
    /// lengths are in beats from the start of one pass, and Repeats plays the whole pass again. A
    /// Style that RenderSamples does not name, such as "pop", takes its default branches.
    /// </summary>
    private sealed record Song(string Name, float Bpm, (int root, int[] chord)[] Bars, (float beat, int note, float beats)[] Melody,
        string Style, bool Loop, ulong Seed, int Repeats = 1);

    private static AudioClip Render(Song song)
    {
        float beat = 60f / song.Bpm;
        int bars = song.Bars.Length * song.Repeats;
        // A song that does not loop gets 2.2 s extra for its last notes and echoes to die away. A
        // looping one must be exactly its bars: 8 bars at 96 beats a minute are 32 * 0.625 = 20 s.
        float length = bars * 4 * beat + (song.Loop ? 0 : 2.2f);
        return Deferred(song.Name, length, () => RenderSamples(song, beat, bars, length));
    }

    private static float[] RenderSamples(Song song, float beat, int bars, float length)
    {
        var s = new Synth(length, song.Loop, song.Seed);
        for (int b = 0; b < bars; b++)
        {
            var (root, chord) = song.Bars[b % song.Bars.Length];
            float t0 = b * 4 * beat;
            // Chords: a soft pad (or stabs for the upbeat songs), the bass on the roots.
            foreach (int iv in chord)
            {
                // Chords sit an octave above the root and the bass an octave below it: root 60
                // with Major gives 72, 76 and 79 over a bass of 48.
                float f = Synth.Midi(root + 12 + iv);
                switch (song.Style)
                {
                    case "pad":
                        // Each pad outlasts its bar by 0.6 s, so it fades under the next chord
                        // instead of leaving a gap.
                        s.Add(t0, 4 * beat + 0.6f, t => Synth.Adsr(t, 4 * beat, 0.35f, 0.5f, 0.7f, 0.6f) * (Synth.Tri(f, t) * 0.6f + Synth.Sin(f * 1.003f, t) * 0.4f), 0.16f);
                        break;
                    case "jazz":
                        foreach (float at in new[] { 0f, 1.66f, 2.5f })
                            s.Add(t0 + at * beat, beat * 1.2f, t => Synth.Pluck(t, 0.5f) * Synth.EPiano(f, t), 0.14f);
                        break;
                    default:
                        // Steps through the bar's eight half beats. Disco plays them all; other
                        // styles play only the odd ones, the offbeats.
                        for (int k = 0; k < 8; k++)
                            if (k % 2 == 1 || song.Style == "disco")
                                s.Add(t0 + k * beat * 0.5f, beat * 0.45f, t => Synth.Pluck(t, 0.09f) * Synth.Saw(f, t, 6), 0.09f);
                        break;
                }
            }
            float bf = Synth.Midi(root - 12);
            float[] bassBeats = song.Style switch { "disco" => new[] { 0f, 0.5f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f }, "jazz" => new[] { 0f, 1f, 2f, 3f }, _ => new[] { 0f, 1.5f, 2f, 3f } };
            for (int k = 0; k < bassBeats.Length; k++)
            {
                // Disco jumps up an octave on every second note, and jazz walks up 0, 4, 7 and 9
                // semitones. That table has four entries, so the jazz row of bassBeats may not
                // grow beyond four.
                float f = song.Style == "disco" && k % 2 == 1 ? bf * 2 : (song.Style == "jazz" ? Synth.Midi(root - 12 + new[] { 0, 4, 7, 9 }[k]) : bf);
                s.Add(t0 + bassBeats[k] * beat, beat * 0.9f, t => Synth.Pluck(t, 0.25f, 0.006f) * (Synth.Sin(f, t) + 0.3f * Synth.Sin(2 * f, t)), 0.35f);
            }
            // Drums for the radio songs.
            if (song.Style != "pad")
            {
                for (int k = 0; k < 4; k++)
                {
                    float at = t0 + k * beat;
                    // The kick falls on every beat in disco and on the first and third otherwise.
                    // Its pitch drops from 45 + 3 * 30 = 135 Hz towards 45 Hz, and the 2 ms ramp
                    // prevents a click.
                    if (song.Style == "disco" || k % 2 == 0)
                        s.Add(at, 0.35f, t => MathF.Exp(-t * 9f) * MathF.Sin(2 * MathF.PI * (45 * t + 3 * (1 - MathF.Exp(-30 * t)))) * (t < 0.002f ? t / 0.002f : 1), 0.55f);
                    if (k % 2 == 1)
                        s.Add(at, 0.25f, t => MathF.Exp(-t * 16f) * (s.Noise() * 0.7f + 0.5f * Synth.Sin(185f, t)) * (t < 0.001f ? t / 0.001f : 1), song.Style == "jazz" ? 0.12f : 0.28f);
                    for (int hh = 0; hh < 2; hh++)
                    {
                        // The second hi-hat falls halfway through the beat, or at 0.66 of it in
                        // jazz for a swung feel.
                        float swing = song.Style == "jazz" && hh == 1 ? 0.66f : 0.5f * hh;
                        float prev = 0;
                        // Taking the difference from the previous noise sample removes the lows
                        // and leaves a bright tick. prev is declared per hit, so no hit starts
                        // from another's last sample.
                        s.Add(at + swing * beat, 0.06f, t => { float n = s.Noise(); float v = n - prev; prev = n; return MathF.Exp(-t * 70f) * v * (t < 0.0005f ? t / 0.0005f : 1); }, 0.07f);
                    }
                }
            }
        }
        // Melody on top.
        for (int r = 0; r < song.Repeats; r++)
            foreach (var (at, note, beats) in song.Melody)
            {
                float f = Synth.Midi(note);
                // Moves the note on by the passes already played. At 118 beats a minute, beat 2.5
                // of the second pass of a four-bar song starts at (16 + 2.5) * 0.508, about 9.4 s.
                float start = (r * song.Bars.Length * 4 + at) * beat, dur = beats * beat;
                Func<float, float> voice = song.Style switch
                {
                    "pad" => t => Synth.Adsr(t, dur, 0.01f, 0.2f, 0.5f, 0.3f) * Synth.Bell(f, t) * 1.4f,
                    "jazz" => t => Synth.Adsr(t, dur, 0.03f, 0.1f, 0.8f, 0.15f) * (Synth.Sin(f * (1 + 0.006f * Synth.Sin(5, t)), t) + 0.2f * Synth.Sin(2 * f, t)),
                    "disco" => t => Synth.Adsr(t, dur, 0.005f, 0.1f, 0.6f, 0.1f) * Synth.Square(f, t, 5) * 0.7f,
                    _ => t => Synth.Adsr(t, dur, 0.01f, 0.15f, 0.7f, 0.12f) * (Synth.Saw(f, t, 5) * 0.6f + Synth.Sin(f, t) * 0.4f),
                };
                s.Add(start, dur + 0.6f, voice, 0.28f);
            }
        // The spacing is tied to the beat so that the echoes stay in rhythm at any tempo. The
        // low-pass comes afterwards and so softens the echoes too.
        s.Echo(beat * 0.75f, 0.25f, 3);
        s.LowPass(9000);
        return s.Finish(0.8f, song.Loop ? 0 : 0.25f);
    }

    /// <summary>Background music: eight gentle bars that loop without a seam.</summary>
    public static AudioClip BackgroundMusic() => Render(new Song("BackgroundMusic", 96,
        new[] { (60, Major), (55, Major), (57, Minor), (53, Major), (60, Major), (55, Major), (53, Major), (55, Major) },
        new (float, int, float)[]
        {
            (0, 76, 1), (1, 79, 1), (2, 81, 2), (4, 79, 1.5f), (5.5f, 76, 0.5f), (6, 74, 2), (8, 72, 1), (9, 76, 1), (10, 74, 2),
            (12, 72, 1.5f), (13.5f, 69, 0.5f), (14, 72, 2), (16, 76, 1), (17, 79, 1), (18, 84, 2), (20, 83, 1), (21, 79, 1), (22, 74, 2),
            (24, 77, 1.5f), (25.5f, 76, 0.5f), (26, 74, 2), (28, 71, 1), (29, 74, 1), (30, 79, 2),
        }, "pad", Loop: true, Seed: 41));

    /// <summary>Three short songs for the bus radio: pop, jazz and disco.</summary>
    public static AudioClip[] RadioSongs() => new[]
    {
        Render(new Song("Radio: Sunny Route", 118,
            new[] { (55, Major), (62, Major), (64, Minor), (60, Major) },
            new (float, int, float)[]
            {
                (0, 79, 0.5f), (0.5f, 81, 0.5f), (1, 83, 1), (2, 81, 0.5f), (2.5f, 79, 1.5f), (4, 78, 1), (5, 81, 1), (6, 78, 2),
                (8, 76, 0.5f), (8.5f, 79, 0.5f), (9, 83, 1), (10, 86, 1), (11, 83, 1), (12, 84, 1), (13, 83, 1), (14, 79, 2),
            }, "pop", Loop: false, Seed: 51, Repeats: 2)),
        Render(new Song("Radio: Late Shift", 92,
            new[] { (62, Min7), (55, Dom7), (60, Maj7), (57, Dom7) },
            new (float, int, float)[]
            {
                (0, 77, 0.66f), (0.66f, 76, 0.34f), (1, 74, 1), (2, 72, 1.5f), (4, 71, 0.66f), (4.66f, 74, 0.34f), (5, 77, 1), (6, 76, 2),
                (8, 76, 1), (9, 79, 0.66f), (9.66f, 77, 0.34f), (10, 76, 2), (12, 73, 1), (13, 76, 1), (14, 79, 1.5f),
            }, "jazz", Loop: false, Seed: 52, Repeats: 2)),
        Render(new Song("Radio: Night Lights", 124,
            new[] { (57, Minor), (53, Major), (60, Major), (55, Major) },
            new (float, int, float)[]
            {
                (0, 81, 0.5f), (0.5f, 81, 0.5f), (1, 84, 0.5f), (1.5f, 81, 0.5f), (2, 88, 1), (3, 86, 1), (4, 84, 0.5f), (4.5f, 81, 0.5f),
                (5, 77, 1), (6, 81, 2), (8, 79, 0.5f), (8.5f, 84, 0.5f), (9, 88, 1), (10, 91, 1), (11, 88, 1), (12, 86, 1), (13, 83, 1), (14, 79, 2),
            }, "disco", Loop: false, Seed: 53, Repeats: 2)),
    };
}
