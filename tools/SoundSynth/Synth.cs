namespace Frostbeam.Tools.SoundSynth;

/// <summary>Small offline synthesis kit: oscillators, envelopes, filters and a mono buffer.</summary>
internal static class Synth
{
    public const int SampleRate = 22050;
    private const float TwoPi = MathF.PI * 2f;
    /// <summary>Partials above this are left out so swept tones stay clean at the low sample rate.</summary>
    private const float PartialLimit = 9000f;

    public static float[] Buffer(float seconds) => new float[(int)MathF.Round(seconds * SampleRate)];

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Fast attack, exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Perc(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, hold at full level, then release; zero outside.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        if (t < length) return 1f;
        float r = (t - length) / release;
        return r >= 1f ? 0f : 1f - r;
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>, then holds.</summary>
    public static float Glide(float t, float from, float to, float time)
    {
        if (t >= time) return to;
        return from * MathF.Pow(to / from, Math.Max(0f, t) / time);
    }

    /// <summary>Odd partials only (a soft square); <paramref name="bright"/> 1 is the full 1/k series.</summary>
    public static float Square(float phase, float freq, float bright = 1f)
    {
        float s = 0f;
        for (int k = 1; k * freq < PartialLimit; k += 2)
            s += MathF.Sin(TwoPi * k * phase) / MathF.Pow(k, 1f + (1f - bright));
        return s * 0.8f;
    }

    /// <summary>All partials at 1/k (a saw), band-limited.</summary>
    public static float Saw(float phase, float freq)
    {
        float s = 0f;
        for (int k = 1; k * freq < PartialLimit; k++) s += MathF.Sin(TwoPi * k * phase) / k;
        return s * 0.55f;
    }

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>One-pole low-pass, in place.</summary>
    public static void LowPass(float[] x, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / SampleRate), y = 0f;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    /// <summary>One-pole high-pass, in place.</summary>
    public static void HighPass(float[] x, float cutoff)
    {
        float a = 1f - MathF.Exp(-TwoPi * cutoff / SampleRate), y = 0f;
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] -= y; }
    }

    /// <summary>
    /// Band-pass (a two-pole resonator) whose centre follows <paramref name="centre"/> over time;
    /// with <paramref name="circular"/> it runs twice so the start continues the end (for loops).
    /// </summary>
    public static void BandPass(float[] x, Func<float, float> centre, float q, bool circular = false)
    {
        var src = (float[])x.Clone();
        float y1 = 0f, y2 = 0f;
        int passes = circular ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < x.Length; i++)
            {
                float f = centre((float)i / SampleRate);
                float w = TwoPi * f / SampleRate;
                float r = 1f - w / (2f * q);
                r = Math.Clamp(r, 0f, 0.9995f);
                float y = (1f - r) * src[i] + 2f * r * MathF.Cos(w) * y1 - r * r * y2;
                y2 = y1; y1 = y;
                x[i] = y;
            }
        }
    }

    /// <summary>Feedback echo on a loop: the tail of the end wraps into the start.</summary>
    public static void CircularEcho(float[] x, int delaySamples, float feedback, float wet)
    {
        var dry = (float[])x.Clone();
        var y = (float[])x.Clone();
        for (int pass = 0; pass < 6; pass++)
            for (int i = 0; i < y.Length; i++)
            {
                int j = ((i - delaySamples) % y.Length + y.Length) % y.Length;
                y[i] = dry[i] + feedback * y[j];
            }
        for (int i = 0; i < x.Length; i++) x[i] = dry[i] + wet * (y[i] - dry[i]);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a start sample, wrapping round when asked.</summary>
    public static void Mix(float[] dst, float[] src, int start, float gain, bool wrap)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (wrap) j %= dst.Length;
            else if (j >= dst.Length) break;
            dst[j] += src[i] * gain;
        }
    }

    public static void Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (var v in x) max = Math.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Short linear fades so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(float[] x, float inSeconds = 0.002f, float outSeconds = 0.012f)
    {
        int fi = Math.Min(x.Length, (int)(inSeconds * SampleRate));
        int fo = Math.Min(x.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < fi; i++) x[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= (float)i / fo;
    }

    public static void SoftClip(float[] x, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive) / norm;
    }
}
