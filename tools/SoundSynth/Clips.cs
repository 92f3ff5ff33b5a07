using static Frostbeam.Tools.SoundSynth.Synth;

namespace Frostbeam.Tools.SoundSynth;

/// <summary>The game's clips. Every recipe is deterministic (fixed seeds), so reruns give identical files.</summary>
internal static class Clips
{
    /// <summary>Clip name → recipe. Effects are short one-shots; "shoot" and "laserDoor" loop; "bg_normal" is music.</summary>
    public static readonly (string name, Func<float[]> make)[] All =
    {
        ("button", Button),
        ("walk1", () => Step(900f, 110f, 70f, 11)),
        ("walk2", () => Step(1300f, 92f, 58f, 12)),
        ("enemyFracture", EnemyFracture),
        ("manDie", ManDie),
        ("enemyDie", EnemyDie),
        ("pipeFracture", PipeFracture),
        ("boom", Boom),
        ("trigger", Trigger),
        ("enemyShoot", EnemyShoot),
        ("slide", Slide),
        ("triggerDidi", TriggerDidi),
        ("shoot", ShootLoop),
        ("laserDoor", LaserDoorLoop),
        ("bg_normal", Music.Render),
    };

    // ------------------------------------------------------------------ one-shots

    /// <summary>A soft rising pop.</summary>
    private static float[] Button()
    {
        var x = Buffer(0.11f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = Glide(t, 620f, 1240f, 0.018f);
            ph += f / SampleRate;
            x[i] = (Sine(ph) + 0.25f * Sine(2f * ph)) * Perc(t, 0.002f, 0.028f);
        }
        return Finish(x, 0.8f);
    }

    /// <summary>A footstep on packed snow: a muffled crunch over a small thump.</summary>
    private static float[] Step(float crunchCutoff, float thumpFrom, float thumpTo, int seed)
    {
        var rnd = new Random(seed);
        var noise = Buffer(0.14f);
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rnd.NextDouble() * 2 - 1);
        LowPass(noise, crunchCutoff);
        LowPass(noise, crunchCutoff * 1.5f);
        var x = Buffer(0.14f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, thumpFrom, thumpTo, 0.05f) / SampleRate;
            float grain = 0.6f + 0.4f * MathF.Sin(t * 420f) * MathF.Sin(t * 170f);
            x[i] = 2.2f * noise[i] * grain * Perc(t, 0.004f, 0.03f) + 0.7f * Sine(ph) * Perc(t, 0.003f, 0.035f);
        }
        return Finish(x, 0.7f);
    }

    /// <summary>An ice statue bursting: a bright crash with falling shards.</summary>
    private static float[] EnemyFracture()
    {
        var rnd = new Random(21);
        var x = Buffer(0.75f);
        var crash = Buffer(0.75f);
        for (int i = 0; i < crash.Length; i++) crash[i] = (float)(rnd.NextDouble() * 2 - 1);
        HighPass(crash, 2200f);
        var body = Buffer(0.75f);
        for (int i = 0; i < body.Length; i++) body[i] = (float)(rnd.NextDouble() * 2 - 1);
        LowPass(body, 700f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            x[i] = 0.9f * crash[i] * Perc(t, 0.002f, 0.07f) + 1.6f * body[i] * Perc(t, 0.002f, 0.05f);
        }
        for (int s = 0; s < 16; s++)
        {
            float start = (float)(0.02 + rnd.NextDouble() * 0.4);
            float f = (float)(2300 + rnd.NextDouble() * 4200);
            float tau = (float)(0.03 + rnd.NextDouble() * 0.06);
            float amp = (float)(0.15 + rnd.NextDouble() * 0.25) * (1f - start);
            int s0 = (int)(start * SampleRate);
            for (int i = s0; i < x.Length; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                x[i] += amp * Sine(f * t) * Perc(t, 0.001f, tau);
            }
        }
        return Finish(x, 0.85f);
    }

    /// <summary>A brass-like three-step fall ending in a wobbling low note.</summary>
    private static float[] ManDie()
    {
        var x = Buffer(1.55f);
        float[] notes = { 67f, 66f, 65f, 64f };
        float[] starts = { 0f, 0.26f, 0.52f, 0.78f };
        float[] lengths = { 0.22f, 0.22f, 0.22f, 0.62f };
        for (int n = 0; n < notes.Length; n++)
        {
            int s0 = (int)(starts[n] * SampleRate);
            float f0 = MidiToHz(notes[n]);
            float ph = 0f;
            for (int i = s0; i < x.Length; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                float env = Gate(t, 0.02f, lengths[n], 0.12f);
                if (env <= 0f && t > lengths[n]) break;
                float vib = n == 3 ? 1f + 0.018f * MathF.Sin(MathF.PI * 2f * 5.5f * t) * Math.Min(1f, t * 4f) : 1f;
                float bend = n == 3 ? Glide(t, 1f, 0.94f, 0.7f) : 1f;
                float f = f0 * vib * bend;
                ph += f / SampleRate;
                x[i] += Square(ph, f, 0.55f) * env;
            }
        }
        LowPass(x, 1800f);
        return Finish(x, 0.62f);
    }

    /// <summary>A short falling squeak with a thud.</summary>
    private static float[] EnemyDie()
    {
        var x = Buffer(0.38f);
        float ph = 0f, ph2 = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = Glide(t, 540f, 130f, 0.3f);
            ph += f / SampleRate;
            ph2 += Glide(t, 140f, 50f, 0.12f) / SampleRate;
            x[i] = 0.55f * Square(ph, f, 0.6f) * Gate(t, 0.004f, 0.22f, 0.12f) + 0.8f * Sine(ph2) * Perc(t, 0.002f, 0.06f);
        }
        LowPass(x, 2600f);
        return Finish(x, 0.8f);
    }

    /// <summary>A frozen pipe cracking: two sharp cracks and a glassy ring.</summary>
    private static float[] PipeFracture()
    {
        var rnd = new Random(33);
        var x = Buffer(0.85f);
        var crack = Buffer(0.85f);
        for (int i = 0; i < crack.Length; i++) crack[i] = (float)(rnd.NextDouble() * 2 - 1);
        HighPass(crack, 1200f);
        float[] partials = { 1150f, 1870f, 2630f, 3410f, 4480f };
        float[] taus = { 0.32f, 0.25f, 0.2f, 0.14f, 0.1f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float c = Perc(t, 0.001f, 0.012f) + 0.7f * Perc(t - 0.065f, 0.001f, 0.018f);
            float ring = 0f;
            for (int p = 0; p < partials.Length; p++) ring += Sine(partials[p] * t) * MathF.Exp(-t / taus[p]) / (p + 1.5f);
            x[i] = 1.3f * crack[i] * c + 0.9f * ring * Math.Min(1f, t / 0.002f);
        }
        return Finish(x, 0.85f);
    }

    /// <summary>An explosion: a deep drop under a darkening roar.</summary>
    private static float[] Boom()
    {
        var rnd = new Random(44);
        var x = Buffer(1.3f);
        var roar = Buffer(1.3f);
        for (int i = 0; i < roar.Length; i++) roar[i] = (float)(rnd.NextDouble() * 2 - 1);
        // A low-pass that closes over time: filter in short blocks with a falling cutoff.
        float y = 0f;
        for (int i = 0; i < roar.Length; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = Glide(t, 3200f, 180f, 0.9f);
            float a = 1f - MathF.Exp(-MathF.PI * 2f * cutoff / SampleRate);
            y += a * (roar[i] - y);
            roar[i] = y;
        }
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, 90f, 34f, 0.45f) / SampleRate;
            x[i] = 2.4f * roar[i] * Perc(t, 0.004f, 0.32f) + 0.9f * Sine(ph) * Perc(t, 0.003f, 0.3f);
        }
        SoftClip(x, 1.6f);
        return Finish(x, 0.9f);
    }

    /// <summary>A switch snapping over, then a bright two-note chime.</summary>
    private static float[] Trigger()
    {
        var rnd = new Random(55);
        var x = Buffer(0.6f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float click = (float)(rnd.NextDouble() * 2 - 1) * Perc(t, 0.0005f, 0.004f);
            x[i] = 0.6f * click + Bell(t, 1046.5f) + Bell(t - 0.085f, 1568f);
        }
        return Finish(x, 0.8f);

        static float Bell(float t, float f) =>
            t < 0f ? 0f : (Sine(f * t) + 0.35f * Sine(2.01f * f * t) * MathF.Exp(-t / 0.05f)) * Perc(t, 0.002f, 0.16f) * 0.5f;
    }

    /// <summary>A quick downward zap.</summary>
    private static float[] EnemyShoot()
    {
        var rnd = new Random(66);
        var x = Buffer(0.24f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = Glide(t, 1500f, 260f, 0.18f);
            ph += f / SampleRate;
            float n = (float)(rnd.NextDouble() * 2 - 1) * Perc(t, 0.001f, 0.01f);
            x[i] = 0.6f * Square(ph, f, 0.7f) * Perc(t, 0.002f, 0.07f) + 0.4f * n;
        }
        LowPass(x, 4200f);
        return Finish(x, 0.75f);
    }

    /// <summary>A swoosh across the ice.</summary>
    private static float[] Slide()
    {
        var rnd = new Random(77);
        var x = Buffer(0.55f);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() * 2 - 1);
        BandPass(x, t => 700f + 1900f * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.55f)), 3f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Pow(MathF.Sin(MathF.PI * Math.Min(1f, t / 0.55f)), 1.5f);
            x[i] *= env;
        }
        return Finish(x, 0.7f);
    }

    /// <summary>A tiny bright tick for each lit segment of a freezing switch.</summary>
    private static float[] TriggerDidi()
    {
        var x = Buffer(0.085f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            x[i] = (Sine(1975.5f * t) + 0.2f * Sine(3951f * t)) * Perc(t, 0.002f, 0.022f);
        }
        return Finish(x, 0.6f);
    }

    // ------------------------------------------------------------------ loops (exactly one second: every whole-hertz partial wraps seamlessly)

    /// <summary>The ice beam: a cold shimmering chord.</summary>
    private static float[] ShootLoop()
    {
        var x = Buffer(1f);
        var rnd = new Random(88);
        var air = Buffer(1f);
        for (int i = 0; i < air.Length; i++) air[i] = (float)(rnd.NextDouble() * 2 - 1);
        BandPass(air, _ => 3200f, 2f, circular: true);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float shimmer = 0.5f + 0.5f * Sine(7f * t);
            float pulse = 0.8f + 0.2f * Sine(4f * t);
            x[i] = pulse * (0.5f * Sine(440f * t) + 0.35f * Sine(660f * t) + 0.22f * Sine(881f * t))
                 + shimmer * (0.16f * Sine(1320f * t) + 0.1f * Sine(1979f * t))
                 + 0.25f * air[i] * (0.6f + 0.4f * Sine(3f * t));
        }
        Normalize(x, 0.55f);
        return x;
    }

    /// <summary>The laser door: an electric buzz with a slow throb.</summary>
    private static float[] LaserDoorLoop()
    {
        var x = Buffer(1f);
        var rnd = new Random(99);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float s = 0f;
            for (int k = 1; k * 100 < 3000; k++) s += Sine(100f * k * t) / (k * (k % 2 == 0 ? 1.6f : 1f));
            float throb = 0.75f + 0.25f * Sine(6f * t);
            x[i] = 0.4f * s * throb + 0.08f * (float)(rnd.NextDouble() * 2 - 1);
        }
        // A couple of short crackles, placed away from the wrap point.
        for (int c = 0; c < 3; c++)
        {
            int s0 = (int)((0.15f + 0.3f * c) * SampleRate);
            for (int i = 0; i < 400; i++) x[s0 + i] += 0.5f * (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-i / 80f);
        }
        Normalize(x, 0.5f);
        return x;
    }

    private static float[] Finish(float[] x, float peak)
    {
        Normalize(x, peak);
        FadeEdges(x);
        return x;
    }
}
