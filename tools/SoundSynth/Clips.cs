/*
 * Builds the game's sounds from oscillators, filtered noise and envelopes, as arrays of float
 * samples. All pairs each clip name with a delegate, so a recipe runs only when its make is
 * called. A typical recipe fills a buffer sample by sample, with t in seconds, and filters noise
 * before mixing it in. One-shots end in Finish, which sets the peak and fades the edges, while the
 * two loops here only normalise, to keep their seam intact. Noise comes from a generator created
 * inside the recipe with a fixed seed, so clips don't affect one another, but changing the order
 * or number of draws changes the sound.
 */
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
        ("jump", Jump),
        ("land", Land),
        ("beamStart", BeamStart),
        ("beamStop", BeamStop),
        ("freezeTick", FreezeTick),
        ("freezeDone", FreezeDone),
        ("thaw", Thaw),
        ("splash", Splash),
        ("door", Door),
        ("turret", Turret),
        ("hammer", Hammer),
        ("win", Win),
        ("lose", Lose),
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
            // The phase is summed in cycles because the pitch moves: multiplying the current
            // frequency by t would make the phase jump as f changes. The other gliding sounds do
            // the same.
            ph += f / SampleRate;
            x[i] = (Sine(ph) + 0.25f * Sine(2f * ph)) * Perc(t, 0.002f, 0.028f);
        }
        return Finish(x, 0.8f);
    }

    /// <summary>A footstep on packed snow: a muffled crunch over a small thump.</summary>
    private static float[] Step(float crunchCutoff, float thumpFrom, float thumpTo, int seed)
    {
        // The seed and the three pitches are all that set the two footsteps apart, so walk1 and
        // walk2 share a shape but not their noise.
        var rnd = new Random(seed);
        var noise = Buffer(0.14f);
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rnd.NextDouble() * 2 - 1);
        // Two passes cut the highs harder than one. For walk1 the cutoffs are 900 and 1350 Hz,
        // which leaves a dull crunch instead of a hiss.
        LowPass(noise, crunchCutoff);
        LowPass(noise, crunchCutoff * 1.5f);
        var x = Buffer(0.14f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, thumpFrom, thumpTo, 0.05f) / SampleRate;
            // The product of the sines lies between -1 and 1, so grain stays between 0.2 and 1.
            // The factors are radians per second, about 67 and 27 Hz, and they roughen the noise
            // without silencing it.
            float grain = 0.6f + 0.4f * MathF.Sin(t * 420f) * MathF.Sin(t * 170f);
            x[i] = 2.2f * noise[i] * grain * Perc(t, 0.004f, 0.03f) + 0.7f * Sine(ph) * Perc(t, 0.003f, 0.035f);
        }
        return Finish(x, 0.7f);
    }

    /// <summary>An ice statue bursting: a bright crash with falling shards.</summary>
    private static float[] EnemyFracture()
    {
        // One generator feeds the crash, then the body, then the shards. Changing the buffer
        // length shifts every later draw, so the shards would land elsewhere and at other pitches.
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
        // Adds sixteen ringing shards on top of the burst. Each starts between 0.02 and 0.42 s,
        // well inside the 0.75 s buffer, at 2300 to 6500 Hz.
        for (int s = 0; s < 16; s++)
        {
            float start = (float)(0.02 + rnd.NextDouble() * 0.4);
            float f = (float)(2300 + rnd.NextDouble() * 4200);
            float tau = (float)(0.03 + rnd.NextDouble() * 0.06);
            // Later shards are quieter: one starting at 0.4 s keeps 60% of its drawn level.
            float amp = (float)(0.15 + rnd.NextDouble() * 0.25) * (1f - start);
            int s0 = (int)(start * SampleRate);
            for (int i = s0; i < x.Length; i++)
            {
                // Time restarts at the shard's own beginning, so its sine begins at phase zero and
                // its envelope from the start.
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
        // Four notes, each a semitone below the one before. The three arrays are read with the
        // same index and must stay equally long. The last note starts at 0.78 s and holds for
        // 0.62, leaving 0.15 s of the buffer for its tail.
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
                // Stops a note once it has died away. The time test is needed because an envelope
                // of zero at the note's first sample would otherwise end it before it sounds.
                if (env <= 0f && t > lengths[n]) break;
                // Only the last note wobbles, by up to 1.8% at 5.5 Hz. The depth grows over the
                // first quarter second, so the note starts steady.
                float vib = n == 3 ? 1f + 0.018f * MathF.Sin(MathF.PI * 2f * 5.5f * t) * Math.Min(1f, t * 4f) : 1f;
                // The last note also sags towards 0.94 of its pitch, a little over a semitone.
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
        // The squeak and the thud glide separately, so each needs its own running phase.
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
        // Each partial has the decay time at the same index in taus; the higher ones fade sooner,
        // so the ring loses its brightness as it dies.
        float[] partials = { 1150f, 1870f, 2630f, 3410f, 4480f };
        float[] taus = { 0.32f, 0.25f, 0.2f, 0.14f, 0.1f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Both cracks are cut from the same noise buffer, the second 65 ms later and at 0.7 of
            // the level. Until then its envelope is called with a negative time.
            float c = Perc(t, 0.001f, 0.012f) + 0.7f * Perc(t - 0.065f, 0.001f, 0.018f);
            float ring = 0f;
            for (int p = 0; p < partials.Length; p++) ring += Sine(partials[p] * t) * MathF.Exp(-t / taus[p]) / (p + 1.5f);
            // The ring's exponentials begin at full level, so the mix is ramped up over the first
            // 2 ms to soften the onset.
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
        // A one-pole low-pass written out by hand, because its cutoff is worked out anew for each
        // sample. y carries the filter's state along and must not be reset inside the loop.
        for (int i = 0; i < roar.Length; i++)
        {
            float t = (float)i / SampleRate;
            float cutoff = Glide(t, 3200f, 180f, 0.9f);
            // The share of the new sample let through. It shrinks as the cutoff falls from 3200
            // towards 180 Hz, so the roar darkens with time.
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
        // Clipping acts on the raw mix, so it has to come before Finish sets the final peak;
        // changing the mix levels above also changes the amount of distortion.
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
            // The second bell comes 85 ms after the first and about a fifth higher, 1568 against
            // 1046.5 Hz. The first is still ringing, so the two overlap.
            x[i] = 0.6f * click + Bell(t, 1046.5f) + Bell(t - 0.085f, 1568f);
        }
        return Finish(x, 0.8f);

        // Returns silence before the bell's start, which lets the caller delay a bell by
        // subtracting from t. The upper partial is slightly off the octave and fades fast, so the
        // strike is brighter than the tail.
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
            // The zap drops from 1500 towards 260 Hz, while the noise below only sharpens its
            // first moments.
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
        // The band's centre follows half a sine: 700 Hz at the start, 2600 at 0.275 s, and back to
        // 700 at the end.
        BandPass(x, t => 700f + 1900f * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.55f)), 3f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The loudness follows the same half sine, so the swoosh is loudest where it's
            // brightest. The power of 1.5 narrows the swell: a quarter of the way through, 0.71
            // becomes about 0.59.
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
            // The pitch is fixed, so frequency times t gives a continuous phase and no running sum
            // is needed. The second sine is exactly one octave up.
            x[i] = (Sine(1975.5f * t) + 0.2f * Sine(3951f * t)) * Perc(t, 0.002f, 0.022f);
        }
        return Finish(x, 0.6f);
    }

    /// <summary>A springy take-off: a rising breath over a small rising blip.</summary>
    private static float[] Jump()
    {
        var rnd = new Random(101);
        var x = Buffer(0.26f);
        var air = Buffer(0.26f);
        for (int i = 0; i < air.Length; i++) air[i] = (float)(rnd.NextDouble() * 2 - 1);
        // The air's band rises along with the blip's pitch below, so both parts move upwards
        // together.
        BandPass(air, t => Glide(t, 500f, 1900f, 0.2f), 3f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, 230f, 470f, 0.09f) / SampleRate;
            x[i] = 1.4f * air[i] * Perc(t, 0.03f, 0.07f) + 0.45f * Sine(ph) * Perc(t, 0.004f, 0.05f);
        }
        return Finish(x, 0.6f);
    }

    /// <summary>Boots meeting packed snow: a soft thump and a short crunch.</summary>
    private static float[] Land()
    {
        var rnd = new Random(102);
        var x = Buffer(0.24f);
        var crunch = Buffer(0.24f);
        for (int i = 0; i < crunch.Length; i++) crunch[i] = (float)(rnd.NextDouble() * 2 - 1);
        // As in Step, two low-pass passes muffle the noise; the high mix factor of 2.4 makes up
        // for the level they remove.
        LowPass(crunch, 1100f);
        LowPass(crunch, 1600f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            ph += Glide(t, 130f, 48f, 0.08f) / SampleRate;
            x[i] = 1.1f * Sine(ph) * Perc(t, 0.002f, 0.06f) + 2.4f * crunch[i] * Perc(t, 0.003f, 0.04f);
        }
        return Finish(x, 0.75f);
    }

    /// <summary>The beam switching on: a glassy chirp rising into the beam's chord.</summary>
    private static float[] BeamStart() => Sweep(0.3f, 520f, 1320f, 0.22f, 103, 0.55f);

    /// <summary>The beam switching off: the chirp falling away, softer.</summary>
    private static float[] BeamStop() => Sweep(0.24f, 1320f, 480f, 0.18f, 104, 0.4f);

    /// <summary>
    /// Shared by both beam sounds: from below to upwards for the start, the other way round for the
    /// stop. glide is shorter than seconds in both calls.
    /// </summary>
    private static float[] Sweep(float seconds, float from, float to, float glide, int seed, float peak)
    {
        var rnd = new Random(seed);
        var x = Buffer(seconds);
        var air = Buffer(seconds);
        for (int i = 0; i < air.Length; i++) air[i] = (float)(rnd.NextDouble() * 2 - 1);
        HighPass(air, 2500f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = Glide(t, from, to, glide);
            ph += f / SampleRate;
            // The envelope's times scale with the clip, so another length keeps the same shape:
            // 0.3 s gives 0.135 and 0.15.
            float env = Gate(t, 0.01f, seconds * 0.45f, seconds * 0.5f);
            // The partials are multiples of one phase, so the chord glides as a unit. 1.5 is a
            // fifth above, and 2.01 lies just off the octave and beats against a true one.
            x[i] = env * (0.6f * Sine(ph) + 0.25f * Sine(1.5f * ph) + 0.15f * Sine(2.01f * ph) + 0.2f * air[i]);
        }
        return Finish(x, peak);
    }

    /// <summary>Frost taking hold: a tiny glassy tick, lower and rounder than the switch's.</summary>
    private static float[] FreezeTick()
    {
        var x = Buffer(0.1f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The partials lie near one, two and three times 1318.5 Hz. The middle one has an
            // extra decay of 12 ms, so it colours only the strike.
            x[i] = (Sine(1318.5f * t) + 0.5f * Sine(2637f * t) * MathF.Exp(-t / 0.012f) + 0.25f * Sine(3955f * t)) * Perc(t, 0.0015f, 0.025f);
        }
        return Finish(x, 0.5f);
    }

    /// <summary>The freeze locking in: a hard crack and a bright icy ring.</summary>
    private static float[] FreezeDone()
    {
        var rnd = new Random(106);
        var x = Buffer(0.6f);
        var crack = Buffer(0.6f);
        for (int i = 0; i < crack.Length; i++) crack[i] = (float)(rnd.NextDouble() * 2 - 1);
        HighPass(crack, 1800f);
        float[] partials = { 1760f, 2790f, 3520f, 4690f };
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A second crack follows 30 ms after the first, at half the level, cut from the same
            // noise.
            float c = Perc(t, 0.0008f, 0.01f) + 0.5f * Perc(t - 0.03f, 0.0008f, 0.008f);
            float ring = 0f;
            // Decay times fall by 0.04 per partial: 0.22, 0.18, 0.14, 0.1. A seventh partial would
            // get a negative time and grow instead of fading, so a longer list needs another
            // formula.
            for (int p = 0; p < partials.Length; p++) ring += Sine(partials[p] * t) * MathF.Exp(-t / (0.22f - 0.04f * p)) / (p + 1.2f);
            x[i] = 1.5f * crack[i] * c + 0.8f * ring * Math.Min(1f, t / 0.003f);
        }
        return Finish(x, 0.8f);
    }

    /// <summary>Frost letting go: a soft falling hiss.</summary>
    private static float[] Thaw()
    {
        var rnd = new Random(107);
        var x = Buffer(0.4f);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(rnd.NextDouble() * 2 - 1);
        // The band falls from 3200 towards 900 Hz, so the hiss loses its edge as it fades.
        BandPass(x, t => Glide(t, 3200f, 900f, 0.35f), 2.5f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            x[i] *= Gate(t, 0.03f, 0.15f, 0.22f);
        }
        return Finish(x, 0.35f);
    }

    /// <summary>Something dropping into the pool: a wet slap, spray and a few bubbles.</summary>
    private static float[] Splash()
    {
        var rnd = new Random(108);
        var x = Buffer(0.7f);
        var spray = Buffer(0.7f);
        for (int i = 0; i < spray.Length; i++) spray[i] = (float)(rnd.NextDouble() * 2 - 1);
        BandPass(spray, t => Glide(t, 1800f, 700f, 0.5f), 1.5f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            x[i] = 1.8f * spray[i] * Perc(t, 0.004f, 0.16f);
        }
        // Seven bubbles are added over the spray, starting between 0.08 and 0.48 s. With each cut
        // off after 90 ms, the latest ends by 0.57 s, before the buffer does.
        for (int b = 0; b < 7; b++)
        {
            float start = (float)(0.08 + rnd.NextDouble() * 0.4);
            float f0 = (float)(380 + rnd.NextDouble() * 500);
            int s0 = (int)(start * SampleRate);
            float ph = 0f;
            for (int i = s0; i < x.Length; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                if (t > 0.09f) break;
                // The pitch climbs as the bubble sounds, reaching 1.27 times f0 at 90 ms.
                ph += f0 * (1f + 3f * t) / SampleRate;
                x[i] += 0.25f * Sine(ph) * Perc(t, 0.002f, 0.025f);
            }
        }
        return Finish(x, 0.75f);
    }

    /// <summary>A laser door powering down: a buzz falling to nothing with a last crackle.</summary>
    private static float[] Door()
    {
        var rnd = new Random(109);
        var x = Buffer(0.6f);
        float ph = 0f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float f = Glide(t, 220f, 38f, 0.5f);
            ph += f / SampleRate;
            // The crackle covers only the first 60 ms, as the buzz sets out on its fall. No random
            // numbers are drawn after that.
            float crackle = t < 0.06f ? (float)(rnd.NextDouble() * 2 - 1) * Perc(t, 0.001f, 0.02f) : 0f;
            x[i] = 0.6f * Saw(ph, f) * Gate(t, 0.005f, 0.3f, 0.28f) + 0.6f * crackle;
        }
        LowPass(x, 3000f);
        return Finish(x, 0.7f);
    }

    /// <summary>The turret's burst: a fast rattle of shots over a low motor.</summary>
    private static float[] Turret()
    {
        var rnd = new Random(110);
        var x = Buffer(0.55f);
        for (int shot = 0; shot < 13; shot++)
        {
            // Thirteen shots, 38 ms apart, about 26 a second; the last starts at 0.456 s and is
            // over by 0.506, inside the 0.55 s buffer.
            int s0 = (int)(shot * 0.038f * SampleRate);
            // Each shot is a little weaker than the one before, from 1 down to 0.52 for the last.
            float amp = 1f - shot * 0.04f;
            for (int i = s0; i < x.Length; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                if (t > 0.05f) break;
                float n = (float)(rnd.NextDouble() * 2 - 1);
                // A shot lasts 50 ms, longer than the gap to the next, so the samples are added
                // and not assigned. The 160 Hz thump restarts with every shot.
                x[i] += amp * (0.8f * n * Perc(t, 0.0005f, 0.008f) + 0.6f * Sine(160f * t) * Perc(t, 0.001f, 0.015f));
            }
        }
        LowPass(x, 5000f);
        return Finish(x, 0.75f);
    }

    /// <summary>The hammer coming down: a short rush of air, then a heavy iron thud.</summary>
    private static float[] Hammer()
    {
        var rnd = new Random(111);
        var x = Buffer(0.8f);
        var rush = Buffer(0.8f);
        for (int i = 0; i < rush.Length; i++) rush[i] = (float)(rnd.NextDouble() * 2 - 1);
        BandPass(rush, t => Glide(t, 400f, 1400f, 0.12f), 2f);
        float ph = 0f;
        // The moment of impact ties the parts together: the rush is shaped to give way at this
        // time and the thud counts its own time u from here. Moving it means also changing the
        // 0.12 in the band's glide.
        const float hit = 0.12f;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            float u = t - hit;
            float thud = 0f;
            if (u >= 0f)
            {
                // The phase advances only after the impact, so the thud starts at zero whatever
                // the value of hit.
                ph += Glide(u, 110f, 42f, 0.15f) / SampleRate;
                thud = 1.2f * Sine(ph) * Perc(u, 0.002f, 0.14f)
                     + 0.35f * (Sine(523f * u) + 0.6f * Sine(1187f * u)) * Perc(u, 0.001f, 0.09f)
                     + 0.5f * (float)(rnd.NextDouble() * 2 - 1) * Perc(u, 0.001f, 0.012f);
            }
            x[i] = 0.8f * rush[i] * Gate(t, 0.05f, hit - 0.03f, 0.03f) + thud;
        }
        SoftClip(x, 1.3f);
        return Finish(x, 0.85f);
    }

    /// <summary>The win jingle: a bright rising arpeggio ending on a shimmering chord.</summary>
    private static float[] Win() => Jingle(new[] { 72f, 76f, 79f, 84f }, new[] { 0f, 0.11f, 0.22f, 0.34f }, 1.3f, 0.75f);

    /// <summary>The loss jingle: a soft falling minor figure.</summary>
    private static float[] Lose() => Jingle(new[] { 67f, 63f, 60f, 55f }, new[] { 0f, 0.2f, 0.4f, 0.62f }, 1.4f, 0.6f);

    /// <summary>
    /// Plays MIDI notes at the given start times; both arrays need the same length. Win passes a
    /// rising C major chord and Lose a falling C minor one.
    /// </summary>
    private static float[] Jingle(float[] notes, float[] starts, float seconds, float peak)
    {
        var x = Buffer(seconds);
        for (int n = 0; n < notes.Length; n++)
        {
            float f = MidiToHz(notes[n]);
            // The last note rings more than twice as long as the others and gets a light vibrato,
            // to close the phrase.
            bool last = n == notes.Length - 1;
            float tau = last ? 0.45f : 0.2f;
            int s0 = (int)(starts[n] * SampleRate);
            for (int i = s0; i < x.Length; i++)
            {
                float t = (float)(i - s0) / SampleRate;
                float env = Perc(t, 0.004f, tau);
                float vib = last ? 1f + 0.004f * MathF.Sin(MathF.PI * 2f * 5f * t) : 1f;
                // No note is cut off: each rings until the buffer ends and is added to the earlier
                // ones, so the arpeggio piles up into a chord.
                x[i] += env * (Sine(f * vib * t) + 0.3f * Sine(2f * f * t) * MathF.Exp(-t / 0.08f) + 0.12f * Sine(3.01f * f * t));
            }
        }
        return Finish(x, peak);
    }

    // ------------------------------------------------------------------ loops (exactly one second: every whole-hertz partial wraps seamlessly)

    /// <summary>The ice beam: a cold shimmering chord.</summary>
    private static float[] ShootLoop()
    {
        var x = Buffer(1f);
        var rnd = new Random(88);
        var air = Buffer(1f);
        for (int i = 0; i < air.Length; i++) air[i] = (float)(rnd.NextDouble() * 2 - 1);
        // Noise has no period of its own that would meet at the seam, so the filter is run with
        // circular set to join the buffer's end to its start.
        BandPass(air, _ => 3200f, 2f, circular: true);
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The modulators at 7, 4 and 3 Hz are whole numbers like the partials, so they too are
            // back where they started after one second. A rate such as 4.5 Hz would click at the
            // seam.
            float shimmer = 0.5f + 0.5f * Sine(7f * t);
            float pulse = 0.8f + 0.2f * Sine(4f * t);
            // 881 and 1979 Hz lie one hertz off multiples of 440 and 660, which gives a slow beat
            // and still completes whole cycles.
            x[i] = pulse * (0.5f * Sine(440f * t) + 0.35f * Sine(660f * t) + 0.22f * Sine(881f * t))
                 + shimmer * (0.16f * Sine(1320f * t) + 0.1f * Sine(1979f * t))
                 + 0.25f * air[i] * (0.6f + 0.4f * Sine(3f * t));
        }
        // Finish isn't used here because fading the edges would leave a dip in level on every pass
        // of the loop.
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
            // Sums 29 harmonics of 100 Hz at 1/k, with even ones weakened further: the second gets
            // 0.31 and the third 0.33. All are whole hertz, so the buzz wraps cleanly.
            for (int k = 1; k * 100 < 3000; k++) s += Sine(100f * k * t) / (k * (k % 2 == 0 ? 1.6f : 1f));
            float throb = 0.75f + 0.25f * Sine(6f * t);
            // This noise is left unfiltered: neighbouring samples are unrelated anyway, so the
            // seam can't be heard in it.
            x[i] = 0.4f * s * throb + 0.08f * (float)(rnd.NextDouble() * 2 - 1);
        }
        // A couple of short crackles, placed away from the wrap point.
        for (int c = 0; c < 3; c++)
        {
            // Crackles start at 0.15, 0.45 and 0.75 s. Over 400 samples each fades to under 1% of
            // its starting level, so it ends without a step.
            int s0 = (int)((0.15f + 0.3f * c) * SampleRate);
            for (int i = 0; i < 400; i++) x[s0 + i] += 0.5f * (float)(rnd.NextDouble() * 2 - 1) * MathF.Exp(-i / 80f);
        }
        Normalize(x, 0.5f);
        return x;
    }

    /// <summary>
    /// The last step of every one-shot in this class. It works on the array it's given and returns
    /// that same array; the peak is set before the edges are faded.
    /// </summary>
    private static float[] Finish(float[] x, float peak)
    {
        Normalize(x, peak);
        FadeEdges(x);
        return x;
    }
}
