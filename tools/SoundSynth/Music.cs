using static Frostbeam.Tools.SoundSynth.Synth;

namespace Frostbeam.Tools.SoundSynth;

/// <summary>
/// The background track: eight bars at 120 beats a minute (16 s) over C – G – Am – F. Every note is
/// written round the end of the buffer, so release tails and echoes of the last bar sound under the
/// first and the track loops without a seam.
/// </summary>
internal static class Music
{
    private const float Bpm = 120f;
    private const float Beat = 60f / Bpm;
    private const int Bars = 8;
    private const float Length = Bars * 4 * Beat;

    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, // C
        new[] { 59, 62, 67 }, // G (first inversion, smooth voice leading)
        new[] { 60, 64, 69 }, // Am
        new[] { 60, 65, 69 }, // F
    };
    private static readonly int[] Roots = { 36, 43, 45, 41 };

    /// <summary>Melody as (beat, length in beats, note), 32 beats.</summary>
    private static readonly (float beat, float len, int note)[] Melody =
    {
        (0, 1, 76), (1, 1, 79), (2, 1.5f, 81), (3.5f, 0.5f, 79), (4, 2, 76), (6, 1, 74), (7, 1, 72),
        (8, 1, 74), (9, 1, 79), (10, 1.5f, 83), (11.5f, 0.5f, 81), (12, 2, 79), (14, 1, 74), (15, 1, 71),
        (16, 1, 72), (17, 1, 76), (18, 1.5f, 81), (19.5f, 0.5f, 79), (20, 2, 76), (22, 1, 74), (23, 1, 72),
        (24, 1, 77), (25, 1, 76), (26, 1, 74), (27, 1, 72), (28, 2.5f, 74), (30.5f, 0.5f, 72), (31, 1, 74),
    };

    public static float[] Render()
    {
        var mix = Buffer(Length);
        var lead = Buffer(Length);   // melody and arpeggio share the echo
        var rnd = new Random(2024);

        for (int bar = 0; bar < Bars; bar++)
        {
            int chord = bar / 2;
            float barStart = bar * 4 * Beat;

            // Pad: one soft chord per two bars.
            if (bar % 2 == 0)
                foreach (var n in Chords[chord])
                    Synth.Mix(mix, Pad(MidiToHz(n), 8 * Beat), At(barStart), 0.11f, wrap: true);

            // Bass: root on 1 and 3, a fifth pushed on the "and" of 4.
            float root = MidiToHz(Roots[chord]);
            Synth.Mix(mix, Bass(root, 1.6f * Beat), At(barStart), 0.42f, true);
            Synth.Mix(mix, Bass(root, 1.4f * Beat), At(barStart + 2 * Beat), 0.38f, true);
            Synth.Mix(mix, Bass(root * 1.4983f, 0.4f * Beat), At(barStart + 3.5f * Beat), 0.3f, true);

            // Arpeggio: eighth notes an octave up.
            int[] c = Chords[chord];
            int[] pattern = { c[0], c[1], c[2], c[1] + 12, c[2], c[1], c[0] + 12, c[2] };
            for (int e = 0; e < 8; e++)
                Synth.Mix(lead, Pluck(MidiToHz(pattern[e] + 12), 0.45f), At(barStart + e * 0.5f * Beat), e % 2 == 0 ? 0.12f : 0.085f, true);

            // Drums: soft kick on 1 and 3, brush on 2 and 4, ticks on the off-beats.
            Synth.Mix(mix, Kick(), At(barStart), 0.5f, true);
            Synth.Mix(mix, Kick(), At(barStart + 2 * Beat), 0.42f, true);
            Synth.Mix(mix, Brush(rnd), At(barStart + Beat), 0.16f, true);
            Synth.Mix(mix, Brush(rnd), At(barStart + 3 * Beat), 0.16f, true);
            for (int e = 0; e < 4; e++)
                Synth.Mix(mix, Tick(rnd), At(barStart + (e + 0.5f) * Beat), 0.07f, true);
        }

        foreach (var (beat, len, note) in Melody)
            Synth.Mix(lead, Lead(MidiToHz(note), len * Beat), At(beat * Beat), 0.3f, true);

        CircularEcho(lead, At(0.75f * Beat), 0.32f, 0.55f);
        for (int i = 0; i < mix.Length; i++) mix[i] += lead[i];
        Normalize(mix, 0.8f);
        return mix;
    }

    private static int At(float seconds) => (int)MathF.Round(seconds * SampleRate);

    private static float[] Pad(float f, float length)
    {
        var x = Buffer(length + 0.6f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = Gate(t, 0.45f, length - 0.1f, 0.6f);
            x[i] = env * (Triangle(f * t) + 0.5f * Triangle(f * 1.003f * t + 0.3f)) * 0.6f;
        }
        LowPass(x, 1400f);
        return x;
    }

    private static float[] Bass(float f, float length)
    {
        var x = Buffer(length + 0.08f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = Gate(t, 0.008f, length, 0.07f) * (0.75f + 0.25f * MathF.Exp(-t / 0.15f));
            x[i] = env * (Sine(f * t) + 0.3f * Sine(2f * f * t) + 0.08f * Sine(3f * f * t));
        }
        return x;
    }

    /// <summary>A bell-like pluck (two detuned partials with a quick overtone).</summary>
    private static float[] Pluck(float f, float length)
    {
        var x = Buffer(length);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            x[i] = (Sine(f * t) + 0.4f * Sine(2f * f * t) * MathF.Exp(-t / 0.06f) + 0.15f * Sine(3.01f * f * t) * MathF.Exp(-t / 0.03f))
                   * Perc(t, 0.003f, 0.16f);
        }
        FadeEdges(x, 0.001f, 0.02f);
        return x;
    }

    /// <summary>The melody voice: a round, slightly hollow tone with a late vibrato.</summary>
    private static float[] Lead(float f, float length)
    {
        var x = Buffer(length + 0.25f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float vib = 1f + 0.006f * MathF.Sin(MathF.PI * 2f * 5.2f * t) * Math.Clamp((t - 0.18f) * 4f, 0f, 1f);
            ph += f * vib / SampleRate;
            float env = Gate(t, 0.015f, length * 0.92f, 0.22f) * (0.8f + 0.2f * MathF.Exp(-t / 0.2f));
            x[i] = env * (Sine(ph) + 0.22f * Triangle(2f * ph) + 0.1f * Sine(3f * ph));
        }
        LowPass(x, 3500f);
        return x;
    }

    private static float[] Kick()
    {
        var x = Buffer(0.22f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, 140f, 48f, 0.08f) / SampleRate;
            x[i] = Sine(ph) * Perc(t, 0.002f, 0.07f);
        }
        FadeEdges(x);
        return x;
    }

    private static float[] Brush(Random rnd)
    {
        var x = Buffer(0.18f);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() * 2 - 1);
        BandPass(x, _ => 2400f, 1.5f);
        for (int i = 0; i < x.Length; i++) x[i] *= Perc((float)i / SampleRate, 0.003f, 0.05f) * 3f;
        FadeEdges(x);
        return x;
    }

    private static float[] Tick(Random rnd)
    {
        var x = Buffer(0.04f);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() * 2 - 1);
        HighPass(x, 6000f);
        for (int i = 0; i < x.Length; i++) x[i] *= Perc((float)i / SampleRate, 0.001f, 0.008f) * 2f;
        return x;
    }
}
