namespace Busline.Game.Content.Sounds;

/// <summary>
/// A mono buffer to render sounds into. Loop buffers wrap every write around their end, so note tails that run
/// past the last sample reappear at the start and the loop joins without a seam.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 44100;
    public readonly float[] Buf;
    public readonly bool Loop;
    private readonly SeededRandom _rng;

    /// <summary>Frames in a buffer of <paramref name="seconds"/>.</summary>
    public static int Frames(float seconds) => Math.Max(1, (int)(seconds * Rate));

    public Synth(float seconds, bool loop = false, ulong seed = 1)
    {
        Buf = new float[Frames(seconds)];
        Loop = loop;
        _rng = new SeededRandom(seed);
    }

    public float Seconds => Buf.Length / (float)Rate;

    public float Noise() => _rng.NextFloat() * 2f - 1f;
    public float Rand(float a, float b) => _rng.Range(a, b);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds <paramref name="voice"/>(t, local sample index) for <paramref name="dur"/> seconds from <paramref name="start"/>.</summary>
    public void Add(float start, float dur, Func<float, float> voice, float gain = 1f)
    {
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int k = 0; k < n; k++)
        {
            int i = s0 + k;
            if (Loop) i = ((i % Buf.Length) + Buf.Length) % Buf.Length;
            else if (i < 0 || i >= Buf.Length) continue;
            Buf[i] += gain * voice(k / (float)Rate);
        }
    }

    /// <summary>Attack-decay-sustain-release envelope for a note held <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float hold, float a, float d, float s, float r)
    {
        if (t < a) return t / a;
        if (t < a + d) return 1f - (1f - s) * (t - a) / d;
        if (t < hold) return s;
        float rt = t - hold;
        return rt < r ? s * (1f - rt / r) : 0f;
    }

    /// <summary>Smooth exponential decay with a short linear attack so nothing starts with a click.</summary>
    public static float Pluck(float t, float decay, float attack = 0.004f) =>
        (t < attack ? t / attack : 1f) * MathF.Exp(-t / decay);

    public static float Sin(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    /// <summary>Band-limited sawtooth from a handful of harmonics (soft, no aliasing).</summary>
    public static float Saw(float f, float t, int harmonics = 8)
    {
        float v = 0;
        for (int h = 1; h <= harmonics && h * f < 16000; h++) v += MathF.Sin(2f * MathF.PI * f * h * t) / h;
        return v * 0.55f;
    }

    public static float Square(float f, float t, int harmonics = 7)
    {
        float v = 0;
        for (int h = 1; h <= harmonics * 2 && h * f < 16000; h += 2) v += MathF.Sin(2f * MathF.PI * f * h * t) / h;
        return v * 0.8f;
    }

    public static float Tri(float f, float t)
    {
        float ph = f * t - MathF.Floor(f * t);
        return 4f * MathF.Abs(ph - 0.5f) - 1f;
    }

    /// <summary>Electric-piano-like tone: a sine frequency-modulated by a decaying partner.</summary>
    public static float EPiano(float f, float t) =>
        MathF.Sin(2f * MathF.PI * f * t + 1.6f * MathF.Exp(-t * 4f) * MathF.Sin(2f * MathF.PI * f * t));

    /// <summary>Bell: inharmonic partials with their own decays.</summary>
    public static float Bell(float f, float t) =>
        (MathF.Sin(2f * MathF.PI * f * t) * MathF.Exp(-t * 1.6f)
         + 0.5f * MathF.Sin(2f * MathF.PI * f * 2.0f * t) * MathF.Exp(-t * 2.4f)
         + 0.25f * MathF.Sin(2f * MathF.PI * f * 2.76f * t) * MathF.Exp(-t * 3.5f)
         + 0.12f * MathF.Sin(2f * MathF.PI * f * 5.4f * t) * MathF.Exp(-t * 6f)) * (t < 0.003f ? t / 0.003f : 1f);

    // ---- filters over the whole buffer ----

    /// <summary>One-pole low-pass; on loops it runs twice so the filter state at the seam matches.</summary>
    public void LowPass(float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        for (int pass = 0; pass < (Loop ? 2 : 1); pass++)
            for (int i = 0; i < Buf.Length; i++) { y += a * (Buf[i] - y); if (pass == (Loop ? 1 : 0)) Buf[i] = y; }
    }

    public static void LowPass(float[] x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    public static void HighPass(float[] x, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] -= y; }
    }

    /// <summary>Simple echo (for the songs' space); on loops it wraps.</summary>
    public void Echo(float delay, float feedback, int repeats = 3)
    {
        int d = (int)(delay * Rate);
        var src = (float[])Buf.Clone();
        float g = feedback;
        for (int r = 1; r <= repeats; r++, g *= feedback)
            for (int i = 0; i < src.Length; i++)
            {
                int j = i + d * r;
                if (Loop) j %= Buf.Length; else if (j >= Buf.Length) break;
                Buf[j] += src[i] * g;
            }
    }

    /// <summary>
    /// Finishes the clip: gentle saturation, normalised to a safe peak, and (for one-shots) short fades at both
    /// ends so playback never starts or stops with a click.
    /// </summary>
    public float[] Finish(float peak = 0.85f, float fade = 0.006f)
    {
        float max = 1e-9f;
        for (int i = 0; i < Buf.Length; i++) max = MathF.Max(max, MathF.Abs(Buf[i]));
        float drive = 1.2f / max;
        float norm = MathF.Tanh(1.2f);
        for (int i = 0; i < Buf.Length; i++) Buf[i] = MathF.Tanh(Buf[i] * drive) / norm * peak;
        if (!Loop)
        {
            int n = Math.Min(Buf.Length / 4, (int)(fade * Rate));
            for (int i = 0; i < n; i++)
            {
                float g = i / (float)n;
                Buf[i] *= g;
                Buf[^(i + 1)] *= g;
            }
            Buf[0] = 0; Buf[^1] = 0;
        }
        return Buf;
    }
}
