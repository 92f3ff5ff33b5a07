using Xunit;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>A guide's glow pulses for as long as the player leaves it: the pulse must not make garbage half after half.</summary>
[Collection("allocation")]
[Trait("Category", "unit")]
public class GuidePulseAllocationTests
{
    [Theory]
    [InlineData("Enemy")]
    [InlineData("Pipe")]
    [InlineData("Switch")]
    [InlineData("Water")]
    public void A_pulsing_guide_allocates_nothing_from_half_to_half(string obj)
    {
        using var w = new GuideWorld();
        w.RunFrame();
        var guide = w.Get<GuideBase>(obj);
        w.BringOnScreen(obj);
        w.RunFrames(130); // two whole periods at the slower pace: every callback made once
        Assert.True(guide.isPulsing);
        long start = GC.GetAllocatedBytesForCurrentThread();
        w.RunFrames(180);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.True(guide.isPulsing);
    }
}
