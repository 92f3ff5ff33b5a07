namespace Frostbeam.Authoring.Generating;

/// <summary>
/// The generator's own random numbers (SplitMix64): the same seed gives the same sequence on every
/// machine and runtime, which System.Random does not promise. Values come out rounded to the steps a
/// level designer would type, so the written numbers stay short.
/// </summary>
public sealed class LevelRandom
{
    private ulong _state;

    public LevelRandom(long seed) => _state = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL);

    public ulong NextBits()
    {
        ulong z = unchecked(_state += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A whole number in [min, max], both included.</summary>
    public int Int(int min, int max) => max <= min ? min : min + (int)(NextBits() % (ulong)(max - min + 1));

    /// <summary>A value in [min, max] on a grid of <paramref name="step"/> (0.1 by default).</summary>
    public double Range(double min, double max, double step = 0.1)
    {
        if (max <= min) return Math.Round(min, 3);
        int steps = (int)Math.Floor((max - min) / step + 1e-9);
        return Math.Round(min + Int(0, steps) * step, 3);
    }

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count - 1)];
}
