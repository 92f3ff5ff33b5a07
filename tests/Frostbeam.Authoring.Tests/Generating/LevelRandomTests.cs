/*
 * Holds the level generator's random source to what repeatable levels need: one seed gives one
 * sequence, and whole numbers and stepped ranges reach both ends without passing them.
 */
using Frostbeam.Authoring.Generating;
using Xunit;

namespace Frostbeam.Authoring.Tests.Generating;

[Trait("Category", "unit")]
public class LevelRandomTests
{
    [Fact]
    public void Two_generators_with_one_seed_give_one_sequence_and_another_seed_another()
    {
        var a = new LevelRandom(42);
        var b = new LevelRandom(42);
        var c = new LevelRandom(43);
        // The list fixes the values; a lazy query would draw new ones each time it was compared.
        var sa = Enumerable.Range(0, 64).Select(_ => a.NextBits()).ToList();
        Assert.Equal(sa, Enumerable.Range(0, 64).Select(_ => b.NextBits()));
        Assert.NotEqual(sa, Enumerable.Range(0, 64).Select(_ => c.NextBits()));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 5)]
    public void Whole_numbers_cover_both_ends_and_nothing_outside(int min, int max)
    {
        var r = new LevelRandom(7);
        // With five values at most, 2000 draws make a missed end practically impossible.
        var seen = Enumerable.Range(0, 2000).Select(_ => r.Int(min, max)).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(2.6, 7, 0.1)]
    [InlineData(3, 6.5, 0.5)]
    [InlineData(-0.4, 0, 0.1)]
    public void Ranges_stay_inside_and_on_their_step(double min, double max, double step)
    {
        var r = new LevelRandom(11);
        var values = Enumerable.Range(0, 2000).Select(_ => r.Range(min, max, step)).ToList();
        Assert.All(values, v =>
        {
            Assert.InRange(v, min, max);
            // The number of steps from min must be whole, within a tolerance because 0.1 has no
            // exact binary form.
            double k = (v - min) / step;
            Assert.True(Math.Abs(k - Math.Round(k)) < 1e-6, $"{v} is off the {step} grid from {min}");
        });
        // Both ends must come back exactly, without rounding error.
        Assert.Contains(min, values);
        Assert.Contains(max, values);
    }
}
